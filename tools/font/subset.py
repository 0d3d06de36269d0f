#!/usr/bin/python3
"""Builds the game's Japanese text fonts and checks that texts stay covered by them.

  subset.py build   writes content/fonts/NotoSansJP-Subset-{Regular,Bold}.ttf, charset.txt, OFL.txt
  subset.py check   exits 1 and lists every character of the game's texts that charset.txt lacks

The character set is: printable ASCII, the hiragana and katakana blocks in full, common Japanese
punctuation and full-width forms, every character of tools/font/always.txt, and every non-ASCII
character found in content/ (json, txt, md) and in the C# files of game/ and platform/. The fixed
part means typed text and most new content work without regenerating; `check` catches the rest.

The source is Noto Sans CJK JP (face 0 of the Debian fonts-noto-cjk collections). Its CFF outlines
are converted to quadratic TrueType outlines: the desktop renderer's distance-field path misses
curves on CFF outlines, and it cannot open a .ttc collection at all.

Run with /usr/bin/python3 (the Debian python3-fonttools package); `check` needs no fontTools.
"""

import os
import sys
import unicodedata
from pathlib import Path

ROOT = Path(__file__).resolve().parents[2]
FONTS = ROOT / "content" / "fonts"
CHARSET = FONTS / "charset.txt"
ALWAYS = ROOT / "tools" / "font" / "always.txt"
SOURCE_DIR = Path("/usr/share/fonts/opentype/noto")
COPYRIGHT_FILE = Path("/usr/share/doc/fonts-noto-cjk/copyright")
# The upstream LICENSE names this copyright holder and reserved name; the font's name table
# carries only the first half, the Debian copyright file an older Google line.
UPSTREAM_COPYRIGHT = "Copyright 2014-2021 Adobe (http://www.adobe.com/), with Reserved Font Name 'Source'."

# Face number 0 of each collection is the Japanese one; build() asserts it from the name table.
FACES = [
    ("Regular", SOURCE_DIR / "NotoSansCJK-Regular.ttc", FONTS / "NotoSansJP-Subset-Regular.ttf"),
    ("Bold", SOURCE_DIR / "NotoSansCJK-Bold.ttc", FONTS / "NotoSansJP-Subset-Bold.ttf"),
]
FACE_NUMBER = 0
EXPECTED_FAMILY = "Noto Sans CJK JP"

# Cubic-to-quadratic tolerance in font units (1000 per em): well under a pixel at any text size.
MAX_ERROR = 1.0

SCANNED = [
    ("content", {".json", ".txt", ".md"}),
    ("game", {".cs"}),
    ("platform", {".cs"}),
]
SKIPPED_DIRS = {"bin", "obj", ".git"}

PUNCTUATION = (
    "\u3000、。〃々〆〇〈〉《》「」『』【】〒〓〔〕〖〗〘〙〜〝〟・ー"
    "‐–—―‘’“”‥…※′″°±×÷←→↑↓○●◎△▲▽▼□■◇◆★☆♪℃¥"
)


def fixed_ranges():
    """Code points that are always in the font, whatever the texts say."""
    points = set(range(0x20, 0x7F))
    points |= set(range(0x3041, 0x3097)) | set(range(0x3099, 0x30A0))  # hiragana
    points |= set(range(0x30A0, 0x3100))  # katakana
    points |= set(range(0xFF01, 0xFF5F))  # full-width ASCII: ０１２ ＡＢＣ ！？
    points |= set(range(0xFFE0, 0xFFE7))  # full-width ￥ ￠ ￡ and friends
    points |= {ord(c) for c in PUNCTUATION}
    return points


def counts(ch):
    """Whether a character of a text needs a glyph; ASCII is covered by the fixed set."""
    cp = ord(ch)
    if cp < 0x7F:
        return False
    if 0xFE00 <= cp <= 0xFE0F or 0xE0100 <= cp <= 0xE01EF:  # variation selectors pick, not draw
        return False
    return unicodedata.category(ch) not in ("Cc", "Cf", "Cs", "Zl", "Zp")


def text_files():
    for top, suffixes in SCANNED:
        base = ROOT / top
        if not base.is_dir():
            continue
        for dirpath, dirnames, filenames in os.walk(base):
            dirnames[:] = sorted(d for d in dirnames if d not in SKIPPED_DIRS)
            for name in sorted(filenames):
                path = Path(dirpath) / name
                if path.suffix in suffixes and path != CHARSET:
                    yield path
    yield ALWAYS


def used_characters():
    """Every counted character of the game's texts, with the first place it appears."""
    found = {}
    for path in text_files():
        text = path.read_text(encoding="utf-8")
        for number, line in enumerate(text.splitlines(), 1):
            for ch in line:
                if counts(ch) and ch not in found:
                    found[ch] = f"{path.relative_to(ROOT)}:{number}"
    return found


def describe(ch, where=None):
    name = unicodedata.name(ch, "unnamed")
    tail = f"  ({where})" if where else ""
    return f"  U+{ord(ch):04X} {ch}  {name}{tail}"


def read_charset():
    text = CHARSET.read_text(encoding="utf-8")
    return {ch for ch in text if ch not in "\r\n"}


def write_charset(points):
    # One line per 64-code-point row, so whitespace characters (U+0020, U+3000) always start a
    # line and no editor trims them as trailing space. Readers take every character but newlines.
    lines, row, current = [], None, []
    for cp in sorted(points):
        if cp >> 6 != row and current:
            lines.append("".join(current))
            current = []
        row = cp >> 6
        current.append(chr(cp))
    lines.append("".join(current))
    CHARSET.write_text("\n".join(lines) + "\n", encoding="utf-8")


def check():
    if not CHARSET.is_file():
        print(f"check-charset: {CHARSET.relative_to(ROOT)} is missing; run tools/font/make-subset.sh", file=sys.stderr)
        return 2
    have = read_charset()
    missing = {ch: where for ch, where in used_characters().items() if ch not in have}
    if not missing:
        print(f"check-charset: all text characters are in {CHARSET.relative_to(ROOT)} ({len(have)} characters)")
        return 0
    print(f"check-charset: {len(missing)} character(s) are not in the font subset; run tools/font/make-subset.sh:", file=sys.stderr)
    for ch in sorted(missing):
        print(describe(ch, missing[ch]), file=sys.stderr)
    return 1


def fail(message):
    print(f"make-subset: {message}", file=sys.stderr)
    sys.exit(1)


def to_truetype(font):
    """Replaces the CFF outlines of a subset font by quadratic glyf outlines."""
    from fontTools.pens.cu2quPen import Cu2QuPen
    from fontTools.pens.ttGlyphPen import TTGlyphPen
    from fontTools.ttLib import newTable

    if font.sfntVersion != "OTTO" or "CFF " not in font:
        fail("expected CFF outlines in the subset")
    order = font.getGlyphOrder()
    glyph_set = font.getGlyphSet()
    glyf = newTable("glyf")
    glyf.glyphOrder = order
    glyf.glyphs = {}
    for name in order:
        pen = TTGlyphPen(glyph_set)
        # CFF winds outer contours counter-clockwise, TrueType clockwise.
        glyph_set[name].draw(Cu2QuPen(pen, MAX_ERROR, reverse_direction=True))
        glyf.glyphs[name] = pen.glyph()
    font["loca"] = newTable("loca")
    font["glyf"] = glyf
    for tag in ("CFF ", "VORG"):
        if tag in font:
            del font[tag]

    hmtx = font["hmtx"]
    for name, glyph in glyf.glyphs.items():
        glyph.recalcBounds(glyf)
        advance, _ = hmtx[name]
        hmtx[name] = (advance, glyph.xMin if glyph.numberOfContours else 0)

    maxp = newTable("maxp")
    maxp.tableVersion = 0x00010000
    maxp.numGlyphs = len(order)
    maxp.maxZones = 1
    for field in ("maxTwilightPoints", "maxStorage", "maxFunctionDefs", "maxInstructionDefs",
                  "maxStackElements", "maxSizeOfInstructions", "maxComponentElements",
                  "maxComponentDepth", "maxPoints", "maxContours", "maxCompositePoints",
                  "maxCompositeContours"):
        setattr(maxp, field, 0)
    font["maxp"] = maxp  # point and contour maxima are recalculated when the font is saved

    head = font["head"]
    head.glyphDataFormat = 0
    # CID-keyed names ("cid01234") are of no use to the game; post format 3 stores none.
    post = font["post"]
    post.formatType = 3.0
    post.extraNames = []
    post.mapping = {}
    font.sfntVersion = "\x00\x01\x00\x00"


def build_face(style, source, target, wanted):
    from fontTools import subset
    from fontTools.ttLib import TTFont

    if not source.is_file():
        fail(f"source font {source} is missing; install the Debian package fonts-noto-cjk")

    probe = TTFont(source, fontNumber=FACE_NUMBER, lazy=True)
    family = probe["name"].getDebugName(1)
    subfamily = probe["name"].getDebugName(2)
    if family != EXPECTED_FAMILY or subfamily != style:
        fail(f"face {FACE_NUMBER} of {source} is '{family} {subfamily}', expected '{EXPECTED_FAMILY} {style}'")
    cmap = probe.getBestCmap()
    absent = sorted(cp for cp in wanted if cp not in cmap)
    if absent:
        where = used_characters()
        lines = "\n".join(describe(chr(cp), where.get(chr(cp), "fixed set")) for cp in absent)
        fail(f"{source.name} has no glyph for:\n{lines}")
    created, modified = probe["head"].created, probe["head"].modified
    version = probe["name"].getDebugName(5)
    trademark = probe["name"].getDebugName(7)
    licence_url = probe["name"].getDebugName(14)
    probe.close()

    options = subset.Options()
    options.parse_opts([
        f"--font-number={FACE_NUMBER}",
        "--layout-features=",
        "--no-hinting",
        "--notdef-outline",
        "--drop-tables+=BASE,GDEF,GPOS,GSUB,VORG,vhea,vmtx",
    ])
    font = subset.load_font(str(source), options, lazy=False)
    subsetter = subset.Subsetter(options)
    subsetter.populate(unicodes=sorted(wanted))
    subsetter.subset(font)
    to_truetype(font)

    # Same input, same bytes: keep the source's own dates instead of today's.
    font["head"].created = created
    font["head"].modified = modified
    font.recalcTimestamp = False
    # The subsetter opens fonts with bounds recalculation off; the new outlines need maxp point and
    # contour maxima, head and hhea extents computed from glyf.
    font.recalcBBoxes = True
    font.save(str(target), reorderTables=True)
    font.close()
    verify(target, wanted)
    return version, trademark, licence_url


def verify(target, wanted):
    """Reopens the written file and checks what the game relies on."""
    from fontTools.ttLib import TTFont

    font = TTFont(target)
    if font.sfntVersion != "\x00\x01\x00\x00" or "glyf" not in font or "loca" not in font or "CFF " in font:
        fail(f"{target.name} is not a plain TrueType font")
    cmap = font.getBestCmap()
    glyf = font["glyf"]
    unmapped = [cp for cp in wanted if cp not in cmap]
    blank = [cp for cp in wanted
             if cp in cmap and not chr(cp).isspace() and unicodedata.category(chr(cp)) != "Mn"
             and glyf[cmap[cp]].numberOfContours == 0]
    if unmapped or blank:
        fail(f"{target.name}: unmapped {[hex(c) for c in unmapped]}, empty outlines {[hex(c) for c in blank]}")
    font.close()


def licence_text():
    if not COPYRIGHT_FILE.is_file():
        fail(f"{COPYRIGHT_FILE} is missing; install the Debian package fonts-noto-cjk")
    lines = COPYRIGHT_FILE.read_text(encoding="utf-8").splitlines()
    # The licence paragraph is the "License: SIL-1.1" line that indented text follows; the same
    # line also closes the "Files: *" stanza.
    starts = [i + 1 for i, line in enumerate(lines[:-1])
              if line == "License: SIL-1.1" and lines[i + 1].startswith(" ")]
    if not starts:
        fail(f"no SIL-1.1 licence paragraph in {COPYRIGHT_FILE}")
    start = starts[0]
    body = []
    for line in lines[start:]:
        if not line.startswith(" "):
            break
        body.append("" if line == " ." else line[1:])
    text = "\n".join(body).strip("\n")
    if "SIL OPEN FONT LICENSE Version 1.1" not in text:
        fail(f"the SIL-1.1 paragraph of {COPYRIGHT_FILE} is not the Open Font License 1.1")
    return text


def build():
    try:
        import fontTools  # noqa: F401
        import fontTools.subset  # noqa: F401
    except ImportError:
        fail("fontTools is missing; install the Debian package python3-fonttools and run with /usr/bin/python3")

    where = used_characters()
    wanted = fixed_ranges() | {ord(ch) for ch in where}
    FONTS.mkdir(parents=True, exist_ok=True)
    licence = licence_text()
    results = [build_face(style, source, target, wanted) for style, source, target in FACES]
    write_charset(wanted)

    version, trademark, licence_url = results[0]
    (FONTS / "OFL.txt").write_text(
        f"{UPSTREAM_COPYRIGHT}\n"
        f"{trademark}\n"
        "\n"
        "This Font Software is licensed under the SIL Open Font License, Version 1.1.\n"
        "This license is copied below, and is also available with a FAQ at:\n"
        f"{licence_url}\n"
        "\n"
        f"{licence}\n",
        encoding="utf-8")
    print(f"make-subset: {len(wanted)} characters ({len(where)} non-ASCII from texts), source {version}")


def main(argv):
    if argv[1:] == ["check"]:
        return check()
    if argv[1:] == ["build"]:
        build()
        return 0
    print(__doc__, file=sys.stderr)
    return 2


if __name__ == "__main__":
    sys.exit(main(sys.argv))
