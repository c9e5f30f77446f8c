#!/usr/bin/env bash
# The interface's look on the screens a walk through the menus and a level reaches: each frozen frame
# drawn the old way against the kept triangles (0 pixels over 3/255 expected). Build Release first.
set -euo pipefail
out="${1:-/tmp/fusetown-look-walk}"
rm -rf "$out"; mkdir -p "$out"
exec xvfb-run -a -s "-screen 0 1280x720x24 -noreset" python3 "$(dirname "$0")/walk.py" "$out"
