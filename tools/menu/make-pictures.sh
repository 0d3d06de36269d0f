#!/usr/bin/env bash
# Renders the menu cards' pictures (content/sprites/card-*.png, film-*.png) with the game's own renderer:
# each line of pictures.txt is run in the window (DISPLAY must answer; Xvfb serves) at twice the picture's
# size, then halved with ImageMagick's convert, which smooths the edges, and stored with 8-bit colour.
#   tools/menu/make-pictures.sh [NAME ...]     (no names: every picture; needs a Debug build)
# The pictures follow the scenes: run it again after the line, the cars or a film change their look.
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
root="$(cd "$here/../.." && pwd)"
game="$root/platform/desktop/bin/Debug/net10.0/hizawa.dll"
out="$root/content/sprites"
width=256 height=144
jobs="${JOBS:-6}"

fail() { echo "make-pictures: $*" >&2; exit 1; }
[[ -f "$game" ]] || fail "$game not found; dotnet build Hizawa.slnx -c Debug"
command -v convert >/dev/null || fail "ImageMagick's convert not found"
[[ -n "${DISPLAY:-}" ]] || fail "no DISPLAY; start Xvfb (Xvfb :NN -screen 0 1280x720x24 &) and set DISPLAY=:NN"

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
mkdir -p "$out"

picture() {
    local name="$1" start="${2%@*}" steps="$3" train=/Train
    [[ "$2" == *@* ]] && train="${2#*@}"
    local script="$work/$name.txt" store="$work/$name/store.txt" raw="$work/$name.png"
    mkdir -p "$work/$name"
    {
        echo "store CaptionsOff 1"
        echo "store atssetumei 1"
        if [[ "$start" == film:* ]]; then
            local film="${start#film:}"
            echo "store Score 1000"
            echo "scene Gallery"
            echo "call ButtunMvie.Tapped${film^}"
            echo "set /Canvas inactive"
            echo "set /MovieCanvas inactive"
            echo "set /$film/Titles inactive"
            echo "step $steps"
        else
            echo "autopilot on"
            echo "step $steps"
            echo "call DriveController.TappedCamera @${train}"
            echo "set /Canvas01 inactive"
            echo "set /Canvas inactive"
            echo "set /Info inactive"
            echo "step 3"
        fi
    } > "$script"
    local first=()
    [[ "$start" == film:* ]] || first=(--mission "$start")
    if ! dotnet "$game" "${first[@]}" --script "$script" --store "$store" --screenshot "$raw" --frames 1000000 \
        --size "$((width * 2))x$((height * 2))" --content "$root/content" > "$work/$name.log" 2>&1; then
        cat "$work/$name.log" >&2
        fail "$name: the run failed"
    fi
    convert "$raw" -filter Box -resize "${width}x${height}!" -strip -colors 256 "PNG8:$out/$name.png"
    printf '%7d bytes  %s\n' "$(stat -c %s "$out/$name.png")" "content/sprites/$name.png"
}
export -f picture fail
export game root out width height work

grep -v '^\s*#' "$here/pictures.txt" | awk 'NF >= 3 { print $1, $2, $3 }' | {
    if [[ $# -gt 0 ]]; then grep -wF "$(printf '%s\n' "$@")" || fail "no such picture: $*"; else cat; fi
} | xargs -P "$jobs" -L 1 bash -c 'picture "$@"' _
du -cb "$out"/card-*.png "$out"/film-*.png | tail -1 | awk '{ print $1 " bytes in all" }'
