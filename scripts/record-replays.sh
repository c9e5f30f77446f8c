#!/usr/bin/env bash
# Records the committed playthrough replays again (one per level) and shows what changed in their
# summaries (result, time, coins). Run it after changing how a level plays, then commit the files.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build tests/FuseTown.Game.Tests -c Release -m:4 -v q --nologo
FUSETOWN_RERECORD=1 dotnet test tests/FuseTown.Game.Tests -c Release --no-build -v q --nologo \
  --filter "FullyQualifiedName~CommittedReplayTests.Recording_the_playthroughs_again"
summaries=tests/FuseTown.Game.Tests/Replays/Files/summaries.txt
if git diff --quiet -- "$summaries"; then
  echo "The playthroughs end as before (summaries.txt unchanged); the replay files are recorded afresh."
else
  echo "What changed:"
  git --no-pager diff --no-color -U0 -- "$summaries" | grep '^[-+][^-+]' || true
fi
