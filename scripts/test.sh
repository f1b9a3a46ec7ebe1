#!/usr/bin/env bash
# Builds everything and runs every test (the windowed smoke test runs under Xvfb).
#   scripts/test.sh          every test (what CI runs)
#   scripts/test.sh --fast   leaves out the tests in the Slow category (autoplay, soak, kill runs, windowed smoke)
#   scripts/test.sh --serial one test class at a time (to tell a test that fails only beside others)
#   scripts/test.sh --parallel test classes side by side whatever the assembly says
set -euo pipefail
cd "$(dirname "$0")/.."
filter=()
runner=()
for arg in "$@"; do
  case "$arg" in
    --fast) filter=(--filter "Category!=Slow") ;;
    --serial) runner=(-- xUnit.ParallelizeTestCollections=false) ;;
    --parallel) runner=(-- xUnit.ParallelizeTestCollections=true) ;;
    *) echo "unknown option: $arg (scripts/test.sh [--fast] [--serial|--parallel])" >&2; exit 2 ;;
  esac
done
dotnet build Moravane.slnx -c Release -nologo -v q 2>&1 | grep -vE '^\s*$' | tail -n 20
log=$(mktemp)
set +e
dotnet test tests/Moravane.Tests -c Release --no-build -nologo "${filter[@]}" --logger "console;verbosity=minimal" "${runner[@]}" 2>&1 | tee "$log"
rc=${PIPESTATUS[0]}
set -e
# One plain closing line: "tests: N passed, N failed".
summary=$(grep -E '(Passed|Failed)!' "$log" | tail -n 1)
passed=$(sed -nE 's/.*Passed: *([0-9]+).*/\1/p' <<<"$summary")
failed=$(sed -nE 's/.*Failed: *([0-9]+),.*/\1/p' <<<"$summary")
rm -f "$log"
if [ -n "$passed" ]; then echo "tests: ${passed} passed, ${failed:-0} failed"; fi
exit "$rc"
