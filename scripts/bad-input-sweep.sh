#!/usr/bin/env bash
# The bad-input sweep: builds the game, copies it aside and runs scripts/bad-input-sweep.py against the copy, which
# prints one line per case and the totals (inputs tried, crashes, hangs, data lost, unsafe). Needs python3.
#   scripts/bad-input-sweep.sh [PARALLEL]      default 5 cases side by side
# Exit code 0 when every case passed.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build -c Release src/Moravane -nologo -v q
game="$(mktemp -d -t moravane-badinput-game-XXXXXX)"
cp -r src/Moravane/bin/Release/net10.0/. "$game/"
python3 scripts/bad-input-sweep.py "$game" "${1:-5}"
