#!/usr/bin/env bash
# Follows the "Where new things go" recipes of docs/architecture.md (tests/Recipes/*.recipe) in a
# throwaway copy of this tree, all of them in the one copy, then builds it once and runs the headless test
# projects there. It fails when a step no longer applies, when a file the recipe does not name changed,
# when a test fails, or when the tests that should pick the new thing up never ran for it.
#   bash scripts/follow-recipes.sh [RECIPE...]     (FUSETOWN_KEEP_RECIPE_COPY=1 keeps the copy)
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
copy=$(mktemp -d /tmp/fusetown-recipes.XXXXXX)
if [ "${FUSETOWN_KEEP_RECIPE_COPY:-0}" = 1 ]; then
  trap 'echo "the copy is in $copy"' EXIT
else
  trap 'rm -rf "$copy"' EXIT
fi
# The tree as it stands, uncommitted edits included, without build output.
git ls-files -z --cached --others --exclude-standard | while IFS= read -r -d '' f; do [ -e "$f" ] && printf '%s\0' "$f"; done \
  | tar --null -T - -cf - | tar -xf - -C "$copy"
git -C "$copy" init -q && git -C "$copy" add -A && git -C "$copy" -c user.name=recipes -c user.email=recipes@localhost commit -qm base
python3 scripts/lib/recipes.py "$copy" tests/Recipes "$@"
repo=$(pwd)
cd "$copy"
dotnet build FuseTown.slnx -c Release -m:"${FUSETOWN_RECIPE_CPUS:-4}" -v q -nologo
results=$copy/.recipe-results
status=0
for project in Host Game Tools; do
  dotnet test "tests/FuseTown.$project.Tests" -c Release --no-build -v q --nologo --logger trx --results-directory "$results" >"$copy/.test-$project.log" 2>&1 &
done
for job in $(jobs -p); do wait "$job" || status=1; done
python3 "$repo/scripts/lib/recipes.py" --check "$results" "$copy/.recipes-expect" || status=1
[ "$status" = 0 ] && echo "every recipe holds" || echo "a recipe does not hold (FUSETOWN_KEEP_RECIPE_COPY=1 keeps the copy to look at)" >&2
exit $status
