#!/usr/bin/env python3
"""Checks a window screenshot against another of the same screen.

    check-shot.py SHOT REFERENCE WIDTHxHEIGHT

Fails when SHOT is not a PNG of that size, when it is one flat colour (nothing was drawn), or when
it differs from REFERENCE (the same script played by the development build) by more than a little
on average: the title screen's hint hand moves, everything else must match.
"""
import struct
import sys
import zlib


def read_png(path):
    data = open(path, "rb").read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        sys.exit(f"{path}: not a PNG")
    pos, idat, width = 8, b"", None
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        if kind == b"IHDR":
            width, height, depth, colour = struct.unpack(">IIBB", body[:10])
            if depth != 8 or colour not in (2, 6):
                sys.exit(f"{path}: expected 8-bit RGB or RGBA, got depth {depth} colour type {colour}")
            channels = 3 if colour == 2 else 4
        elif kind == b"IDAT":
            idat += body
        pos += 12 + length
    raw = zlib.decompress(idat)
    stride = width * channels
    rows, prev = [], bytearray(stride)
    for y in range(height):
        start = y * (stride + 1)
        kind, line = raw[start], bytearray(raw[start + 1:start + 1 + stride])
        for i in range(stride):
            a = line[i - channels] if i >= channels else 0
            b = prev[i]
            c = prev[i - channels] if i >= channels else 0
            if kind == 1:
                line[i] = (line[i] + a) & 255
            elif kind == 2:
                line[i] = (line[i] + b) & 255
            elif kind == 3:
                line[i] = (line[i] + (a + b) // 2) & 255
            elif kind == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(bytes(line[j] for j in range(stride) if j % channels < 3))
        prev = line
    return width, height, rows


def main():
    shot, reference, size = sys.argv[1:4]
    want = tuple(int(v) for v in size.split("x"))
    w, h, rows = read_png(shot)
    if (w, h) != want:
        sys.exit(f"{shot}: {w}x{h}, expected {size}")
    if len(set(rows[h // 2])) < 8 and len({bytes(r) for r in rows[::37]}) < 3:
        sys.exit(f"{shot}: one flat colour, nothing was drawn")
    rw, rh, ref = read_png(reference)
    if (rw, rh) != (w, h):
        sys.exit(f"{reference}: {rw}x{rh}, not the size of {shot}")
    total = sum(abs(x - y) for a, b in zip(rows, ref) for x, y in zip(a, b))
    mean = total / (w * h * 3)
    print(f"{shot}: {w}x{h}, mean difference from the development build's screenshot {mean:.2f} of 255")
    if mean > 6:
        sys.exit(f"{shot}: differs from {reference} by {mean:.2f} on average")


main()
