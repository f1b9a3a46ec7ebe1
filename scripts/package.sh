#!/usr/bin/env bash
# Builds the self-contained, ahead-of-time compiled (ReadyToRun) game folders: artifacts/linux-x64 and artifacts/win-x64
# (or only the ones named).
set -euo pipefail
cd "$(dirname "$0")/.."
targets=("$@"); [ ${#targets[@]} -gt 0 ] || targets=(linux-x64 win-x64)
for rid in "${targets[@]}"; do
  dotnet publish src/Moravane -p:PublishProfile="$rid" -nologo -v q
  echo "packaged: artifacts/$rid"
done
