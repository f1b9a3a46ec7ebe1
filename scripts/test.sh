#!/usr/bin/env bash
# Builds everything and runs every test (the windowed smoke test runs under Xvfb).
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build Moravane.slnx -c Release -nologo -v q 2>&1 | grep -vE '^\s*$' | tail -n 20
dotnet test tests/Moravane.Tests -c Release --no-build -nologo --logger "console;verbosity=minimal"
