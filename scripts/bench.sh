#!/usr/bin/env bash
# Builds the solution and runs the benchmark: prints a table and writes bench/results.json.
# The window figures run the game under Xvfb (install-deps.sh installs it when run as root); without
# xvfb-run they are skipped with a note. Pass --no-window to skip them anyway, --out PATH to write elsewhere.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/install-deps.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build FuseTown.slnx -c Release -m -v q -nologo
dotnet bench/FuseTown.Bench/bin/Release/net10.0/FuseTown.Bench.dll "$@"
