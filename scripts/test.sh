#!/usr/bin/env bash
# Sets up and runs every test: unit and headless game tests, the window smoke test under Xvfb, and the
# release packages (scripts/check-packages.sh).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/install-deps.sh --tests
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build FuseTown.slnx -c Release -m
# A throwaway PostgreSQL on a unix socket for the collector's store tests, stopped however the run ends.
pgdir=$(mktemp -d /tmp/fusetown-pg.XXXXXX)
recipes_pid=""
trap '[ -z "$recipes_pid" ] || kill "$recipes_pid" 2>/dev/null; bash scripts/lib/postgres.sh stop "$pgdir"' EXIT
if FUSETOWN_TEST_POSTGRES=$(bash scripts/lib/postgres.sh start "$pgdir"); then
  export FUSETOWN_TEST_POSTGRES
else
  echo "PostgreSQL did not start; the store tests will say so." >&2
fi
results=$(mktemp -d)
status=0
# The recipes of docs/architecture.md, followed in a throwaway copy of this tree: one more build and the
# headless test projects once more (about a minute on an idle machine), beside the tests here: the copy
# has its own build output, data folders and databases. FUSETOWN_SKIP_RECIPES=1 skips it.
if [ "${FUSETOWN_SKIP_RECIPES:-0}" != 1 ]; then
  recipes_log=$(mktemp)
  bash scripts/follow-recipes.sh >"$recipes_log" 2>&1 &
  recipes_pid=$!
fi
dotnet test FuseTown.slnx -c Release --no-build --logger "trx" --results-directory "$results" -- RunConfiguration.MaxCpuCount=0 || status=$?
if [ -n "$recipes_pid" ]; then
  recipes_status=0
  wait "$recipes_pid" || recipes_status=$?
  recipes_pid=""
  cat "$recipes_log"
  rm -f "$recipes_log"
  [ "$recipes_status" = 0 ] || { echo "A recipe does not hold." >&2; status=1; recipes_failed=1; }
fi
# The release packages, built and checked as a player gets them (FUSETOWN_SKIP_PACKAGES=1 skips this locally).
if [ "${FUSETOWN_SKIP_PACKAGES:-0}" != 1 ]; then
  bash scripts/check-packages.sh || { echo "The package check failed." >&2; status=1; packages_failed=1; }
fi
# One plain summary line, last, for whoever reads the log; a failed package check or recipe run counts as one failure.
python3 - "$results" "${packages_failed:-0}" "${recipes_failed:-0}" <<'PY' || true
import sys, glob, xml.etree.ElementTree as ET
p = s = 0
f = int(sys.argv[2]) + int(sys.argv[3])
for path in glob.glob(sys.argv[1] + "/*.trx"):
    for r in ET.parse(path).getroot().iter("{http://microsoft.com/schemas/VisualStudio/TeamTest/2010}UnitTestResult"):
        o = r.get("outcome", "")
        if o == "Passed": p += 1
        elif o == "NotExecuted": s += 1
        else: f += 1
print(f"{p} passed, {f} failed, {s} skipped")
PY
exit $status
