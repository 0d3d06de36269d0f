#!/usr/bin/env bash
# Renders the spoken announcements in content/sounds/announce/ from content/announce/clips.json with Open JTalk
# and sox (tools/voice/make-voice.py). The same table renders to the same bytes.
#   tools/voice/make-voice.sh                   every clip
#   tools/voice/make-voice.sh kudari-3t muon    only these
#   tools/voice/make-voice.sh --trace [NAME…]   print the phonemes read for each clip, to check the readings
#   tools/voice/make-voice.sh --setup           install the packages (Debian, as root): adds "contrib" to the
#                                               existing Debian apt source for the voice, then apt-get install
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
root="$(cd "$here/../.." && pwd)"
packages=(open-jtalk open-jtalk-mecab-naist-jdic hts-voice-nitech-jp-atr503-m001 sox)

if [[ "${1:-}" == "--setup" ]]; then
    # The voice is in Debian's contrib area. Only the components of the existing Debian source change.
    source_file=/etc/apt/sources.list.d/debian.sources
    if [[ -f "$source_file" ]] && ! grep -q '^Components:.*contrib' "$source_file"; then
        sed -i '0,/^Components: main$/s//Components: main contrib/' "$source_file"
    fi
    apt-get update
    DEBIAN_FRONTEND=noninteractive apt-get install -y "${packages[@]}"
    exit 0
fi

for tool in python3 open_jtalk sox; do
    command -v "$tool" >/dev/null || { echo "make-voice: $tool not found; run $0 --setup (packages: ${packages[*]})" >&2; exit 1; }
done

if [[ "${1:-}" == "--trace" ]]; then
    shift
    exec python3 "$here/make-voice.py" trace "$root" "$@"
fi
python3 "$here/make-voice.py" build "$root" "$@" >/dev/null

cd "$root"
total=0
for f in content/sounds/announce/*.wav; do
    size=$(stat -c %s "$f")
    total=$((total + size))
    printf '%8d bytes  %6.2f s  %s  %s\n' "$size" "$(soxi -D "$f")" "$(sha256sum "$f" | cut -c1-16)" "$f"
done
echo "$total bytes in all"
