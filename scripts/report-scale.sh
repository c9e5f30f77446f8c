#!/usr/bin/env bash
# The report at scale: writes a synthetic population into a fresh SQLite store (tools/Population), then
# draws the report over it, and prints each step's wall time and peak memory beside the load average.
# Usage: bash scripts/report-scale.sh [INSTALLS]   (42000 installs make about 10 M records, 4 GB of disk)
set -euo pipefail
cd "$(dirname "$0")/.."
installs="${1:-42000}"
dir="$(mktemp -d "${TMPDIR:-/tmp}/fusetown-scale-XXXXXX")"
trap 'rm -rf "$dir"' EXIT
dotnet build tools/Population -c Release -v q -nologo >/dev/null
dotnet build tools/Report -c Release -v q -nologo >/dev/null
step() {
  local name="$1"; shift
  /usr/bin/time -f "$name: %e s wall, %M KiB peak resident" "$@"
  echo "  (load average: $(cut -d' ' -f1-3 /proc/loadavg))"
}
step "generate $installs installs" dotnet tools/Population/bin/Release/net10.0/Population.dll --db "$dir/population.db" --installs "$installs"
step "report" dotnet tools/Report/bin/Release/net10.0/Report.dll "$dir/population.db" -o "$dir/report.html" --ecpm tools/Report/ecpm.sample.json
ls -l "$dir/population.db" "$dir/report.html"
