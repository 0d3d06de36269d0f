#!/usr/bin/env bash
# Regenerates content/fonts/ (both font subsets, charset.txt, OFL.txt) from the Debian
# fonts-noto-cjk collections. Needs the Debian packages fonts-noto-cjk and python3-fonttools:
#   apt-get install -y fonts-noto-cjk python3-fonttools
# The output depends only on the source fonts and the repository's texts: run it twice and the
# files are byte-identical.
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
root="$(cd "$here/../.." && pwd)"
# The Debian interpreter, not whatever python3 is first on PATH: fontTools comes from Debian.
python=/usr/bin/python3

fail() { echo "make-subset: $*" >&2; exit 1; }

[[ -x "$python" ]] || fail "$python not found"
"$python" -c 'import fontTools.subset, fontTools.pens.cu2quPen' 2>/dev/null \
    || fail "fontTools is missing for $python; apt-get install -y python3-fonttools"
for face in Regular Bold; do
    src="/usr/share/fonts/opentype/noto/NotoSansCJK-$face.ttc"
    [[ -f "$src" ]] || fail "$src not found; apt-get install -y fonts-noto-cjk"
done

# subset.py keeps the source's own head dates; this pins anything else that would stamp today.
export SOURCE_DATE_EPOCH=0
"$python" "$here/subset.py" build

cd "$root"
for f in content/fonts/*.ttf; do
    printf '%8d bytes  %s  %s\n' "$(stat -c %s "$f")" "$(sha256sum "$f" | cut -c1-16)" "$f"
done
