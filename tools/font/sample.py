#!/usr/bin/python3
"""Draws a 1280x720 sample sheet of the font subsets, to look at the converted glyphs.

  sample.py [OUT.png]     default /tmp/font-sample.png

Needs Pillow (Debian python3-pil); without it, says so and exits 0, since the sheet is only a
picture for people and no build step depends on it.
"""

import sys
from pathlib import Path

ROOT = Path(__file__).resolve().parents[2]
FONTS = ROOT / "content" / "fonts"
SAMPLES = ["日沢 → 日沢野田 → 坂深 → 小船 → 陸後海岸 → 水巻 → 水巻港", "日沢車庫  キハ2形  回送  試運転",
           "Point ０１２３ 【次は】「水巻」・ー", "ABCDEFG abcdefg 0123456789 km/h"]


def main(argv):
    out = Path(argv[1]) if len(argv) > 1 else Path("/tmp/font-sample.png")
    try:
        from PIL import Image, ImageDraw, ImageFont
    except ImportError:
        print("sample: Pillow is not installed; no sample sheet drawn")
        return 0

    regular = FONTS / "NotoSansJP-Subset-Regular.ttf"
    bold = FONTS / "NotoSansJP-Subset-Bold.ttf"
    charset = [ch for ch in (FONTS / "charset.txt").read_text(encoding="utf-8") if ch not in "\r\n"]

    image = Image.new("RGB", (1280, 720), "white")
    draw = ImageDraw.Draw(image)
    y = 12
    draw.text((16, y), "日沢線  Hizawa Line", font=ImageFont.truetype(str(bold), 44), fill="black")
    y += 64
    for path, size in ((regular, 28), (bold, 28)):
        font = ImageFont.truetype(str(path), size)
        for line in SAMPLES[:2]:
            draw.text((16, y), line, font=font, fill="black")
            y += size + 10
    small = ImageFont.truetype(str(regular), 22)
    for line in SAMPLES[2:]:
        draw.text((16, y), line, font=small, fill="#203060")
        y += 32
    y += 8
    # Every glyph of the subset, in a grid, so a broken outline stands out.
    cell, columns = 21, 60
    grid = ImageFont.truetype(str(regular), 18)
    for i, ch in enumerate(charset):
        row, col = divmod(i, columns)
        draw.text((16 + col * cell, y + row * (cell + 2)), ch, font=grid, fill="black")
    image.save(out)
    print(f"sample: wrote {out}")
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv))
