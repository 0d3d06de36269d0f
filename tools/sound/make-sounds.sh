#!/usr/bin/env bash
# Regenerates every clip in content/sounds/ from tools/sound/make-sounds.py, and the menu theme from
# tools/sound/make-music.py (Python 3, standard library only).
# The clips depend on nothing but the scripts: run it twice and the files are byte-identical.
#   tools/sound/make-sounds.sh                 all clips and the menu theme
#   tools/sound/make-sounds.sh horn door       only these (menu-theme names the theme)
#   tools/sound/make-sounds.sh --mix OUT.wav   also mix a short drive from the clips into OUT.wav, to listen to
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
root="$(cd "$here/../.." && pwd)"
out="$root/content/sounds"

mix=""
clips=()
music=yes
while [[ $# -gt 0 ]]; do
    case "$1" in
        --mix) mix="${2:?--mix needs a file name}"; shift 2 ;;
        menu-theme) music=named; shift ;;
        *) clips+=("$1"); shift ;;
    esac
done

python="$(command -v python3 || true)"
[[ -n "$python" ]] || { echo "make-sounds: python3 not found" >&2; exit 1; }

# Naming only clips leaves the theme alone; naming only the theme leaves the clips alone.
[[ ${#clips[@]} -gt 0 && "$music" == yes ]] && music=no
[[ ${#clips[@]} -eq 0 && "$music" == named ]] || "$python" "$here/make-sounds.py" build "$out" "${clips[@]}"
[[ "$music" == no ]] || "$python" "$here/make-music.py" "$out"
[[ -z "$mix" ]] || "$python" "$here/make-sounds.py" mix "$out" "$mix"

cd "$root"
total=0
for f in content/sounds/*.wav; do
    size=$(stat -c %s "$f")
    total=$((total + size))
    printf '%8d bytes  %s  %s\n' "$size" "$(sha256sum "$f" | cut -c1-16)" "$f"
done
printf '%8d bytes in all\n' "$total"
