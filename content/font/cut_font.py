#!/usr/bin/env python3
"""Cuts the game's font out of Noto Sans CJK SC Medium.

The full font is tens of megabytes; the game only needs the characters its texts use. This keeps
every character of the text table, of the extra texts the windows write themselves
(extra_chars.txt), printable ASCII and common CJK punctuation, and writes
NotoSansSC-Medium-Subset.otf beside this script. The game knows it by the name
"SourceHanSansCN-Medium" (fonts.json maps that name to the file); the file itself keeps the Noto
name, as the font licence asks of modified versions.

Run it again whenever texts change (the content builder tells you when a character is missing):
    /usr/bin/python3 content/font/cut_font.py [path/to/NotoSansCJK-Medium.ttc]
Needs python3-fonttools; the .ttc comes with Debian's fonts-noto-cjk-extra.
"""
import json
import os
import sys

from fontTools.ttLib import TTCollection
from fontTools import subset

HERE = os.path.dirname(os.path.abspath(__file__))
CONTENT = os.path.dirname(HERE)
DEFAULT_TTC = "/usr/share/fonts/opentype/noto/NotoSansCJK-Medium.ttc"
OUT = os.path.join(HERE, "NotoSansSC-Medium-Subset.otf")
FACE = "Noto Sans CJK SC Medium"


def wanted_characters():
    chars = set(chr(c) for c in range(0x20, 0x7F))
    chars.update("，。、；：？！“”‘’（）《》【】—…·～「」『』￥％＋－×÷　")
    tables = os.path.join(CONTENT, "tables")
    for name in sorted(os.listdir(tables)) if os.path.isdir(tables) else []:
        if name.endswith(".json"):
            with open(os.path.join(tables, name), encoding="utf-8") as f:
                collect(json.load(f), chars)
    extra = os.path.join(HERE, "extra_chars.txt")
    if os.path.exists(extra):
        with open(extra, encoding="utf-8") as f:
            for line in f:
                if not line.startswith("#"):
                    chars.update(line.rstrip("\n"))
    return sorted(c for c in chars if c.isprintable() or c == "\u3000")


def collect(node, chars):
    if isinstance(node, str):
        chars.update(node)
    elif isinstance(node, list):
        for item in node:
            collect(item, chars)
    elif isinstance(node, dict):
        for value in node.values():
            collect(value, chars)


def main():
    ttc_path = sys.argv[1] if len(sys.argv) > 1 else DEFAULT_TTC
    collection = TTCollection(ttc_path)
    font = None
    for face in collection.fonts:
        if face["name"].getDebugName(4) == FACE:
            font = face
            break
    if font is None:
        sys.exit(f"{ttc_path}: no face named '{FACE}'")
    chars = wanted_characters()
    options = subset.Options()
    options.layout_features = ["kern", "palt", "vert"]
    options.name_IDs = ["*"]
    options.name_languages = ["*"]
    options.notdef_outline = True
    options.hinting = False
    options.desubroutinize = True
    subsetter = subset.Subsetter(options)
    subsetter.populate(unicodes=[ord(c) for c in chars])
    subsetter.subset(font)
    cmap = font.getBestCmap()
    missing = [c for c in chars if ord(c) not in cmap and c not in "\u3000"]
    font.save(OUT)
    print(f"wrote {OUT}: {len(chars)} characters, {os.path.getsize(OUT)} bytes")
    if missing:
        print("not in the font: " + "".join(missing))


if __name__ == "__main__":
    main()
