#!/usr/bin/env bash
# Redraws the game's icon: content/icons/fusetown-<size>.png and src/FuseTown/FuseTown.ico.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet run --project tools/IconMaker -c Release -- "$PWD"
