#!/usr/bin/env python3
"""Cuts the game's three faces out of Noto Sans CJK Medium, one for each language of the game.

Each language is drawn in a face made for its readers: simplified Chinese in the SC face (its
full-width punctuation sits in the lower left of the cell, the mainland way), traditional Chinese
in the TC face (punctuation centred in the cell, as Taiwan prints it), and English in the Latin
letters of the same family, taken from the JP face because its quotes and apostrophes have
proportional widths there. The full fonts are tens of megabytes; the game only needs the characters
its texts use, so each face keeps the characters of its language's column of the text table, the
extra texts the windows write themselves (extra_chars.txt), printable ASCII and, for Chinese, the
common CJK punctuation.

The game knows all three under the name "SourceHanSansCN-Medium": this writes fonts.json, which
maps that name to a face for each language (and a default face for anything drawn before a
language is chosen). The files keep the Noto name, as the font licence asks of modified versions.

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
GAME_FONT_NAME = "SourceHanSansCN-Medium"
CJK_PUNCTUATION = "，。、；：？！“”‘’（）《》【】—…·～「」『』￥％＋－×÷　"

# language -> (file written here, face of the collection it is cut from, takes CJK punctuation)
FACES = {
    "ch": ("NotoSansSC-Medium-Subset.otf", "Noto Sans CJK SC Medium", True),
    "en": ("NotoSansCJK-Latin-Medium-Subset.otf", "Noto Sans CJK JP Medium", False),
    "tw": ("NotoSansTC-Medium-Subset.otf", "Noto Sans CJK TC Medium", True),
}
DEFAULT_LANGUAGE = "ch"


def texts_of(language):
    """Every text of one language in the text table."""
    with open(os.path.join(CONTENT, "tables", "languageConfig.json"), encoding="utf-8") as f:
        return [row[language] for row in json.load(f)]


def extra_texts(language):
    """Lines of extra_chars.txt for every language, and those marked "<language>:" for this one."""
    path = os.path.join(HERE, "extra_chars.txt")
    if not os.path.exists(path):
        return []
    out = []
    with open(path, encoding="utf-8") as f:
        for line in f:
            line = line.rstrip("\n")
            if line.startswith("#") or not line:
                continue
            tag, sep, rest = line.partition(":")
            if sep and tag in FACES:
                if tag == language:
                    out.append(rest)
            else:
                out.append(line)
    return out


def wanted_characters(language):
    chars = set(chr(c) for c in range(0x20, 0x7F))
    if FACES[language][2]:
        chars.update(CJK_PUNCTUATION)
    for text in texts_of(language) + extra_texts(language):
        chars.update(text)
    return sorted(c for c in chars if c.isprintable() or c == "\u3000")


def cut(collection, ttc_path, language):
    out_name, face_name, _ = FACES[language]
    font = next((f for f in collection.fonts if f["name"].getDebugName(4) == face_name), None)
    if font is None:
        sys.exit(f"{ttc_path}: no face named '{face_name}'")
    chars = wanted_characters(language)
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
    missing = [c for c in chars if ord(c) not in cmap and c != "\u3000"]
    out = os.path.join(HERE, out_name)
    # Keep the source's timestamp, so a face whose characters did not change comes out byte for byte the same.
    font.recalcTimestamp = False
    font.save(out)
    print(f"{language}: wrote {out}: {len(chars)} characters, {os.path.getsize(out)} bytes")
    if missing:
        print(f"{language}: not in {face_name}: " + "".join(missing))


def main():
    ttc_path = sys.argv[1] if len(sys.argv) > 1 else DEFAULT_TTC
    for language in FACES:
        # A fresh read for each face: subsetting changes the face it works on.
        cut(TTCollection(ttc_path), ttc_path, language)
    faces = {"default": FACES[DEFAULT_LANGUAGE][0]}
    faces.update({language: face[0] for language, face in FACES.items()})
    with open(os.path.join(HERE, "fonts.json"), "w", encoding="utf-8") as f:
        json.dump({GAME_FONT_NAME: faces}, f, indent=2)
        f.write("\n")


if __name__ == "__main__":
    main()
