#!/usr/bin/env bash
# Builds everything and runs every test (the windowed smoke test runs under Xvfb).
#   scripts/test.sh          every test (what CI runs)
#   scripts/test.sh --fast   leaves out the tests in the Slow category (autoplay, soak, kill runs, windowed smoke)
set -euo pipefail
cd "$(dirname "$0")/.."
filter=()
for arg in "$@"; do
  case "$arg" in
    --fast) filter=(--filter "Category!=Slow") ;;
    *) echo "unknown option: $arg (scripts/test.sh [--fast])" >&2; exit 2 ;;
  esac
done
dotnet build Moravane.slnx -c Release -nologo -v q 2>&1 | grep -vE '^\s*$' | tail -n 20
log=$(mktemp)
set +e
dotnet test tests/Moravane.Tests -c Release --no-build -nologo "${filter[@]}" --logger "console;verbosity=minimal" 2>&1 | tee "$log"
rc=${PIPESTATUS[0]}
set -e
# One plain closing line: "tests: N passed, N failed".
summary=$(grep -E '(Passed|Failed)!' "$log" | tail -n 1)
passed=$(sed -nE 's/.*Passed: *([0-9]+).*/\1/p' <<<"$summary")
failed=$(sed -nE 's/.*Failed: *([0-9]+),.*/\1/p' <<<"$summary")
rm -f "$log"
if [ -n "$passed" ]; then echo "tests: ${passed} passed, ${failed:-0} failed"; fi
exit "$rc"
