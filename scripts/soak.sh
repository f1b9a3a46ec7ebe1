#!/usr/bin/env bash
# The long soak: the scripted player plays the whole game, then keeps cycling through levels, the shop and the
# mini-games for SECONDS of game time (default one hour) in the headless host, and checks on every visit of Home
# that no objects, timed sequences, tweens or process-wide lists pile up and that managed memory stays flat.
# Two runs with the same seed go side by side and must end with the same profile digest.
#   scripts/soak.sh [SECONDS] [SEED]
# Exit code 0 when both runs end clean, their profiles match the scripted player's book and each other.
set -euo pipefail
cd "$(dirname "$0")/.."
seconds="${1:-3600}"
seed="${2:-7}"
dir="$(mktemp -d -t moravane-soak-XXXXXX)"
dotnet build -c Release tools/Moravane.Tools -nologo -v q
start=$(date +%s)
game=tools/Moravane.Tools/bin/Release/net10.0/Moravane.Tools.dll
set +e
dotnet "$game" --headless --soak "$seconds" --seed "$seed" --data-dir "$dir/second" > "$dir/second.log" 2>&1 &
second=$!
dotnet "$game" --headless --soak "$seconds" --seed "$seed" --data-dir "$dir/first" 2>&1 | tee "$dir/first.log" | grep --line-buffered "Autoplay:"
code=${PIPESTATUS[0]}
wait "$second"
code2=$?
set -e
d1=$(grep -o "profile digest [0-9a-f]*" "$dir/first.log" || true)
d2=$(grep -o "profile digest [0-9a-f]*" "$dir/second.log" || true)
echo "second run: exit $code2, ${d2:-no digest}"
if [ -z "$d1" ] || [ "$d1" != "$d2" ]; then
    echo "the two runs with seed $seed left different profiles (${d1:-no digest} / ${d2:-no digest})"
    [ "$code" -eq 0 ] && code=1
fi
[ "$code" -eq 0 ] && [ "$code2" -ne 0 ] && code=$code2
echo "soak of $seconds s of game time (seed $seed, twice) took $(( $(date +%s) - start )) s; logs and profiles in $dir; exit $code"
exit "$code"
