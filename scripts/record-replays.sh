#!/usr/bin/env bash
# Records the committed playthrough replays again (one per level), gives the runs played by hand the
# hashes the game reaches now, and shows which runs changed and how they end (result, time, coins).
# Run it after changing how a level plays, then commit the files.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build tests/FuseTown.Game.Tests -c Release -m:4 -v q --nologo
FUSETOWN_RERECORD=1 dotnet test tests/FuseTown.Game.Tests -c Release --no-build -v q --nologo \
  --filter "FullyQualifiedName~CommittedReplayTests.Recording_the_playthroughs_again"
files=tests/FuseTown.Game.Tests/Replays/Files
summaries=$files/summaries.txt
# A file is written only when its run changed (frames, hashes or summary), so what git shows changed is
# what the game change did; runs played by hand keep their input and get the new hashes.
changed=$(git status --porcelain -- "$files" | grep -v '/summaries.txt$' || true)
if [ -z "$changed" ]; then
  echo "No run changed: every replay file is as it was."
elif git diff --quiet -- "$summaries"; then
  echo "These runs changed on the way but end as before (summaries.txt unchanged):"
  echo "$changed"
else
  echo "These runs changed:"
  echo "$changed"
  echo "How they end now (summaries.txt):"
  git --no-pager diff --no-color -U0 -- "$summaries" | grep '^[-+][^-+]' || true
fi
