#!/usr/bin/env bash
# Builds and starts the game in a window, with the local ad configuration server beside it.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/install-deps.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build FuseTown.slnx -c Release -m -v q
port="${FUSETOWN_ADS_PORT:-8787}"
server_pid=""
if [ -d tools/AdConfigServer ]; then
  dotnet run --no-build -c Release --project tools/AdConfigServer -- --port "$port" >/dev/null 2>&1 &
  server_pid=$!
  export FUSETOWN_ADS_CONFIG_URL="${FUSETOWN_ADS_CONFIG_URL:-http://127.0.0.1:$port/ads-config.json}"
  # The game reads the configuration once at start-up: give the server up to 10 s to listen.
  for _ in $(seq 1 50); do
    (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null && break
    sleep 0.2
  done
fi
cleanup() { [ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null || true; }
trap cleanup EXIT
dotnet run --no-build -c Release --project src/FuseTown -- "$@"
