#!/usr/bin/env bash
# Records what the game does, normalised (timestamps, session ids, durations and temp paths taken out),
# so two builds can be compared with `diff -r`: headless runs of the menus and of every level, and every
# headless game test's log, analytics file and stored preferences. Records of fuzz tests ("unnamed.*")
# and of tests that raise ad events from many threads differ from run to run by design.
#   bash scripts/behaviour-snapshot.sh OUT_DIR [--no-build]
# Take two snapshots of the base and one of the change, then scripts/compare-snapshots.py names the tests
# whose records changed beyond what two runs of the base differ by.
set -euo pipefail
cd "$(dirname "$0")/.."
out=$(realpath -m "${1:?usage: behaviour-snapshot.sh OUT_DIR [--no-build]}")
rm -rf "$out"; mkdir -p "$out/runs" "$out/tests"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
[[ "${2:-}" == "--no-build" ]] || dotnet build FuseTown.slnx -c Release -m -v q -nologo >/dev/null
game=src/FuseTown/bin/Release/net10.0/FuseTown.dll
normalise() {
  sed -E -e "s#$2#<data>#g" -e 's/[0-9]{4}-[0-9]{2}-[0-9]{2}T[0-9]{2}:[0-9]{2}:[0-9]{2}(\.[0-9]+)?Z/<ts>/g' \
    -e 's/[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}/<guid>/g' -e 's/[0-9]+(\.[0-9]+)? ms\b/<n> ms/g' \
    -e 's/127\.0\.0\.1:[0-9]+/127.0.0.1:<port>/g' -e 's/(TotalScores\\?":)[0-9]+/\1<score>/g' "$1"
}
run() { # name, args...
  local name=$1; shift
  local d; d=$(mktemp -d)
  FUSETOWN_DATA_DIR=$d FUSETOWN_ADS_CONFIG_URL=http://127.0.0.1:9/ads-config.json dotnet "$game" "$@" >/dev/null 2>&1 || echo "exit $?" >"$out/runs/$name.exit"
  { echo "## log"; normalise "$d/logs/game.log" "$d"; echo "## events"; normalise "$d/analytics/events.jsonl" "$d"; echo "## prefs"; cat "$d/prefs.json"; echo; } >"$out/runs/$name.txt" 2>/dev/null || true
  rm -rf "$d"
}
run menus-30s --headless --seconds 30
# Every level the game holds: it names its last one when asked for one past any there could be.
probe=$(mktemp -d)
last=$(FUSETOWN_DATA_DIR=$probe dotnet "$game" --headless --level 2147483647 2>&1 | sed -n 's/^--level needs a level number from 0 to \([0-9]*\)\.$/\1/p' || true)
rm -rf "$probe"
[ -n "$last" ] || { echo "the game did not say which levels it has" >&2; exit 1; }
for level in $(seq 0 "$last"); do run "level-$level" --headless --level "$level" --seconds 40 & done
wait
FUSETOWN_SNAPSHOT_DIR="$out/tests" dotnet test tests/FuseTown.Game.Tests -c Release --no-build -v q --nologo >"$out/tests.log" 2>&1 || echo "game tests failed, see $out/tests.log"
echo "snapshot in $out: $(ls "$out/runs" | wc -l) runs, $(ls "$out/tests" | wc -l) test records"
