#!/usr/bin/env bash
# The long soak: the scripted player plays the whole game, then keeps cycling through levels, the shop and the
# mini-games for SECONDS of game time (default one hour) in the headless host, and checks on every visit of Home
# that no objects, timed sequences, tweens or process-wide lists pile up and that managed memory stays flat.
#   scripts/soak.sh [SECONDS] [SEED]
# Exit code 0 when the run ends clean and its profile matches the scripted player's book.
set -euo pipefail
cd "$(dirname "$0")/.."
seconds="${1:-3600}"
seed="${2:-7}"
dir="$(mktemp -d -t moravane-soak-XXXXXX)"
dotnet build -c Release src/Moravane -nologo -v q
start=$(date +%s)
set +e
dotnet src/Moravane/bin/Release/net10.0/Moravane.dll --headless --soak "$seconds" --seed "$seed" --data-dir "$dir" | tee "$dir/soak.log" | grep --line-buffered "Autoplay:"
code=${PIPESTATUS[0]}
set -e
echo "soak of $seconds s of game time (seed $seed) took $(( $(date +%s) - start )) s; log and profile in $dir; exit $code"
exit "$code"
