#!/usr/bin/env bash
# Builds and starts the game in a window, with the local ad configuration server and the analytics
# collector beside it (its database in the data folder, so `dotnet run --project tools/Report -- <data dir>`
# reports over what the session uploaded). It says in three lines what it started and where the log is;
# the game's terminal shows warnings and errors only (--verbose: every line, as the log file has).
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
# FUSETOWN_PLAY_NO_BUILD=1 plays what is built already (set-up and build skipped).
if [ "${FUSETOWN_PLAY_NO_BUILD:-0}" != 1 ]; then
  bash scripts/install-deps.sh
  dotnet build FuseTown.slnx -c Release -m -v q -nologo -clp:NoSummary
fi
port="${FUSETOWN_ADS_PORT:-8787}"
server_pid=""
if [ -d tools/AdConfigServer ]; then
  # Something already listening there would answer the game instead of our server.
  if (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null; then
    echo "play.sh: port $port on 127.0.0.1 is already taken (an ad configuration server left running?)." >&2
    echo "play.sh: stop that program, or pick another port with FUSETOWN_ADS_PORT=N bash scripts/play.sh." >&2
    exit 1
  fi
  # Its complaints (a bad configuration file, a port it cannot have) reach the terminal.
  dotnet run --no-build -c Release --project tools/AdConfigServer -- --port "$port" >/dev/null &
  server_pid=$!
  export FUSETOWN_ADS_CONFIG_URL="${FUSETOWN_ADS_CONFIG_URL:-http://127.0.0.1:$port/ads-config.json}"
  # The game reads the configuration once at start-up: give the server up to 10 s to listen.
  for _ in $(seq 1 50); do
    if ! kill -0 "$server_pid" 2>/dev/null; then
      echo "play.sh: the ad configuration server stopped (see its message above); not starting the game." >&2
      exit 1
    fi
    (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null && break
    sleep 0.2
  done
  echo "play.sh: ad configuration server at http://127.0.0.1:$port/ads-config.json (serving content/ads/ads-config.json)"
fi
data_dir="${FUSETOWN_DATA_DIR:-${XDG_DATA_HOME:-$HOME/.local/share}/fusetown}"
collector_port="${FUSETOWN_ANALYTICS_PORT:-8788}"
collector_pid=""
if [ -d tools/AnalyticsCollector ] && [ -z "${FUSETOWN_ANALYTICS_URL:-}" ]; then
  if (exec 3<>"/dev/tcp/127.0.0.1/$collector_port") 2>/dev/null; then
    echo "play.sh: port $collector_port on 127.0.0.1 is taken; no analytics collector this time (FUSETOWN_ANALYTICS_PORT=N picks another)." >&2
  else
    mkdir -p "$data_dir"
    dotnet run --no-build -c Release --project tools/AnalyticsCollector -- --port "$collector_port" --db "$data_dir/collector.db" >/dev/null &
    collector_pid=$!
    export FUSETOWN_ANALYTICS_URL="http://127.0.0.1:$collector_port/v1/batches"
    echo "play.sh: analytics collector at $FUSETOWN_ANALYTICS_URL, database $data_dir/collector.db"
  fi
fi
cleanup() {
  [ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null || true
  [ -n "$collector_pid" ] && kill "$collector_pid" 2>/dev/null || true
}
trap cleanup EXIT
echo "play.sh: Fuse Town started; its log is $data_dir/logs/game.log (warnings and errors show here; --verbose for every line)"
dotnet run --no-build -c Release --project src/FuseTown -- "$@"
