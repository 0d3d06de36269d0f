#!/usr/bin/env bash
# Fails, listing them, when a text in content/, game/ or platform/ uses a character that
# content/fonts/charset.txt (and so the shipped font subset) lacks. Needs only Python 3; no
# fontTools. Fix by running tools/font/make-subset.sh and committing the result.
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
python=/usr/bin/python3
[[ -x "$python" ]] || python="$(command -v python3)" || { echo "check-charset: python3 not found" >&2; exit 2; }
exec "$python" "$here/subset.py" check
