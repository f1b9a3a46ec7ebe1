#!/usr/bin/env bash
# The whole-game autoplay for many seeds: each seed plays the game from a fresh profile in the headless host and
# must end with its profile matching the scripted player's book.
#   scripts/seed-sweep.sh [FIRST] [LAST] [PARALLEL]      default seeds 1..24, 6 side by side
# Prints one line per seed and a total; exit code 0 when every seed passed.
set -uo pipefail
cd "$(dirname "$0")/.."
first="${1:-1}"; last="${2:-24}"; parallel="${3:-6}"
dotnet build -c Release tools/Moravane.Tools -nologo -v q || exit 2
dir="$(mktemp -d -t moravane-seeds-XXXXXX)"
# a copy of the built game, so a build made while the sweep runs cannot change it under the runs
cp -r tools/Moravane.Tools/bin/Release/net10.0 "$dir/game"
game="$dir/game/Moravane.Tools.dll"
start=$(date +%s)

run_seed() {
    local seed=$1
    timeout 900 dotnet "$game" --headless --autoplay --seed "$seed" --data-dir "$dir/profile-$seed" > "$dir/seed-$seed.log" 2>&1
    echo $? > "$dir/seed-$seed.rc"
}

running=0
for seed in $(seq "$first" "$last"); do
    run_seed "$seed" &
    running=$((running + 1))
    if [ "$running" -ge "$parallel" ]; then wait -n; running=$((running - 1)); fi
done
wait

passed=0; failed=0
for seed in $(seq "$first" "$last"); do
    rc=$(cat "$dir/seed-$seed.rc" 2>/dev/null || echo "?")
    if [ "$rc" = 0 ] && grep -q "Autoplay: profile matches the book" "$dir/seed-$seed.log"; then
        passed=$((passed + 1))
        echo "seed $seed: passed ($(grep -o '[0-9]* levels played, [0-9]* passed' "$dir/seed-$seed.log" | head -1))"
    else
        failed=$((failed + 1))
        why=$(grep -m1 "^Error" "$dir/seed-$seed.log" || true)
        [ "$rc" = 124 ] && why="timed out after 900 s"
        echo "seed $seed: FAILED (exit $rc) ${why}"
    fi
done
echo "seeds $first..$last: $passed passed, $failed failed in $(( $(date +%s) - start )) s; logs in $dir"
[ "$failed" -eq 0 ]
