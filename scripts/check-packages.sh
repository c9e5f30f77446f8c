#!/usr/bin/env bash
# Builds the release packages and checks them as a player would get them: the menu entry and AppStream
# data validate; the unpacked .tar.gz holds the natively compiled game, starts from another working folder
# (--version, a headless run, and the window under Xvfb up to the main menu) and passes the window smoke
# tests and the two mission playthroughs (FUSETOWN_SKIP_PLAYTHROUGHS=1 skips those); the .deb installs
# with apt, runs and is removed, and lintian finds nothing in it beyond its one explained override; no
# package carries the renderer's test scene or debugging symbols; the Windows executable is a GUI
# program with an icon. Exits non-zero on the first failure.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD
version=$(sed -n 's:.*<Version>\([^<]*\)</Version>.*:\1:p' Directory.Build.props | head -n 1)
app=town.fuse.FuseTown
tmp=$(mktemp -d)
game_pid=""
cleanup() {
  [ -n "$game_pid" ] && kill "$game_pid" 2>/dev/null || true
  rm -rf "$tmp"
}
trap cleanup EXIT
fail() { echo "PACKAGE CHECK FAILED: $*" >&2; exit 1; }
step() { echo "== $*" >&2; }

SUDO=""
if [ "$(id -u)" -ne 0 ]; then SUDO=sudo; fi

step "building the packages"
start=$(date +%s)
bash scripts/package.sh
echo "packages built in $(( $(date +%s) - start )) s" >&2
tarball=dist/FuseTown-$version-linux-x64.tar.gz
deb=dist/fusetown_${version}_amd64.deb
zipfile=dist/FuseTown-$version-windows-x64.zip
server=dist/FuseTown-AdConfigServer-$version.zip
for f in "$tarball" "$deb" "$zipfile" "$server"; do
  [ -s "$f" ] || fail "$f was not built"
  echo "$(du -h "$f" | cut -f1)	$f" >&2
done

step "unpacking $tarball into a temporary folder"
tar -C "$tmp" -xzf "$tarball"
game=$tmp/FuseTown-$version-linux-x64
for f in FuseTown LICENSE THIRD-PARTY-NOTICES dotnet-THIRD-PARTY-NOTICES.txt README.txt content/fonts/OFL.txt \
         content/fonts/Inter-Regular.ttf content/icons/fusetown-64.png content/scenes/MainMenu.yaml \
         share/applications/$app.desktop share/metainfo/$app.metainfo.xml share/icons/hicolor/256x256/apps/$app.png; do
  [ -e "$game/$f" ] || fail "the .tar.gz has no $f"
done

step "the game in the .tar.gz is natively compiled"
[ ! -e "$game/FuseTown.dll" ] && [ ! -e "$game/System.Private.CoreLib.dll" ] || fail "the .tar.gz carries managed assemblies: not the native build"
head -c 4 "$game/FuseTown" | grep -q "ELF" || fail "FuseTown in the .tar.gz is not an ELF executable"

step "what the player gets and nothing else"
tar -tzf "$tarball" > "$tmp/tar.list"
dpkg-deb -c "$deb" > "$tmp/deb.list"
unzip -l "$zipfile" > "$tmp/zip.list"
for list in tar deb zip; do
  if grep -E 'RenderTest\.yaml|\.pdb$' "$tmp/$list.list" >&2; then fail "the .$list package carries the test scene or debugging symbols"; fi
done
grep -q "click the view" "$game/README.txt" && grep -q "Place the cracker   P" "$game/README.txt" || fail "README.txt lacks the full controls"
! grep -q "fusetown.sh" "$game/README.txt" || fail "README.txt names a fusetown.sh that is not shipped"
grep -q "glad" "$game/THIRD-PARTY-NOTICES" || fail "the notices do not name glad"

step "lintian on $deb"
if command -v lintian >/dev/null; then
  # Every tag but the one the package overrides (with its reason) fails the check.
  lintian_status=0
  lintian --fail-on error,warning --tag-display-limit 0 "$deb" > "$tmp/lintian.txt" 2>&1 || lintian_status=$?
  grep -v '^running with root' "$tmp/lintian.txt" >&2 || true
  [ "$lintian_status" -eq 0 ] || fail "lintian found problems in the .deb"
else
  echo "lintian is not installed; the .deb's lintian check is skipped (bash scripts/install-deps.sh --tests installs it)." >&2
fi

step "validating the menu entry and the AppStream data"
desktop-file-validate "$game/share/applications/$app.desktop" || fail "desktop-file-validate"
appstreamcli validate --no-net --pedantic "$game/share/metainfo/$app.metainfo.xml" || fail "appstreamcli validate"

elsewhere=$tmp/elsewhere
mkdir -p "$elsewhere"
cd "$elsewhere"
export FUSETOWN_DATA_DIR=$tmp/data

step "FuseTown --version from another folder"
out=$("$game/FuseTown" --version)
[ "$out" = "Fuse Town $version" ] || fail "--version printed \"$out\""

step "FuseTown --headless --seconds 3 from another folder"
"$game/FuseTown" --headless --seconds 3 > "$tmp/headless.out" 2> "$tmp/headless.log" || { cat "$tmp/headless.log" >&2; fail "the headless run exited with $?"; }
head -n 1 "$tmp/headless.log" | grep -q "^\[info\] Fuse Town $version " || fail "the log does not start with the version: $(head -n 1 "$tmp/headless.log")"
grep -q "Headless run ended after 3 s" "$tmp/headless.log" || { cat "$tmp/headless.log" >&2; fail "the headless run did not end normally"; }
if grep -q "^\[error\]" "$tmp/headless.log"; then grep "^\[error\]" "$tmp/headless.log" >&2; fail "the headless run logged errors"; fi

step "every committed replay against the natively compiled game: the same hashes as the JIT build"
replays=0
for f in "$root"/tests/FuseTown.Game.Tests/Replays/Files/*.ftreplay; do
  # Exit 0 and "Replay matches" when every hash and the result are equal; 9 names the first differing frame.
  # Its own data folder: a replay plays in a temporary one, but the game still locks the folder it starts with.
  FUSETOWN_DATA_DIR="$tmp/replay-data" "$game/FuseTown" --headless --replay "$f" > "$tmp/replay.out" 2> "$tmp/replay.log" \
    && grep -q "Replay matches" "$tmp/replay.out" "$tmp/replay.log" \
    || { tail -n 5 "$tmp/replay.out" "$tmp/replay.log" >&2; fail "$(basename "$f") does not replay the same in the packaged game"; }
  replays=$((replays + 1))
done
[ "$replays" -gt 0 ] || fail "no committed replays found"
echo "$replays committed replays give every hash in the packaged game" >&2

step "the window under Xvfb, up to the main menu"
cat > "$tmp/window.sh" <<WINDOW
set -u
FUSETOWN_UI_DUMP="$tmp/ui.json" "$game/FuseTown" --quit-after 90 > "$tmp/window.out" 2> "$tmp/window.log" &
pid=\$!
for _ in \$(seq 1 600); do
  grep -Eq '"scene": ?"MainMenu"' "$tmp/ui.json" 2>/dev/null && break
  kill -0 \$pid 2>/dev/null || break
  sleep 0.1
done
# Let the menu's panels settle before the picture.
sleep 2
import -window root "$tmp/main-menu.png" || true
kill \$pid 2>/dev/null
wait \$pid 2>/dev/null
exit 0
WINDOW
xvfb-run -a -s "-screen 0 1280x720x24" bash "$tmp/window.sh"
grep -Eq '"scene": ?"MainMenu"' "$tmp/ui.json" 2>/dev/null || { cat "$tmp/window.log" >&2; fail "the window never reached the main menu"; }
[ -s "$tmp/main-menu.png" ] || fail "no screenshot of the main menu"
colours=$(identify -format '%k' "$tmp/main-menu.png")
[ "$colours" -gt 200 ] || fail "the main-menu screenshot has only $colours colours (blank?)"
if grep -q "^\[error\]" "$tmp/window.log"; then grep "^\[error\]" "$tmp/window.log" >&2; fail "the window run logged errors"; fi
if [ -n "${FUSETOWN_PACKAGE_SHOTS:-}" ]; then mkdir -p "$FUSETOWN_PACKAGE_SHOTS"; cp "$tmp/main-menu.png" "$FUSETOWN_PACKAGE_SHOTS/"; fi
echo "main menu reached; screenshot with $colours colours" >&2
cd "$root"

step "the window smoke tests against the unpacked game"
dotnet build tests/FuseTown.Smoke/FuseTown.Smoke.csproj -c Release -v q --nologo >/dev/null
env -u FUSETOWN_DATA_DIR FUSETOWN_GAME_EXE=$game/FuseTown dotnet test tests/FuseTown.Smoke/FuseTown.Smoke.csproj -c Release --no-build --nologo -v q \
  || fail "the window smoke tests failed against the packaged game"
if [ "${FUSETOWN_SKIP_PLAYTHROUGHS:-0}" != 1 ]; then
  step "the two mission playthroughs in the window against the unpacked game"
  start=$(date +%s)
  env -u FUSETOWN_DATA_DIR FUSETOWN_GAME_EXE=$game/FuseTown FUSETOWN_WINDOW_PLAYTHROUGH=1 dotnet test tests/FuseTown.Smoke/FuseTown.Smoke.csproj -c Release --no-build --nologo -v q \
    --filter "FullyQualifiedName~MissionWindowTests.A_player_wins_a_walk_a_door_and_a_drive_mission|FullyQualifiedName~MissionWindowTests.A_player_runs_out_of_time" \
    || fail "the mission playthroughs failed against the packaged game"
  echo "playthroughs passed in $(( $(date +%s) - start )) s" >&2
fi

step "installing $deb with apt"
$SUDO env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "$root/$deb" >/dev/null || fail "apt could not install the .deb"
installed=$(cd "$elsewhere" && /usr/games/fusetown --version) || { $SUDO apt-get remove -y -qq fusetown >/dev/null; fail "fusetown --version failed once installed"; }
man -w fusetown >/dev/null 2>&1 || [ -e /usr/share/man/man6/fusetown.6.gz ] || { $SUDO apt-get remove -y -qq fusetown >/dev/null; fail "the .deb installed no manual page"; }
[ -e /usr/share/applications/$app.desktop ] && [ -e /usr/share/icons/hicolor/256x256/apps/$app.png ] || { $SUDO apt-get remove -y -qq fusetown >/dev/null; fail "the .deb left no menu entry or icon"; }
$SUDO env DEBIAN_FRONTEND=noninteractive apt-get remove -y -qq fusetown >/dev/null || fail "apt could not remove the package"
[ "$installed" = "Fuse Town $version" ] || fail "the installed fusetown --version printed \"$installed\""
[ ! -e /usr/games/fusetown ] || fail "/usr/games/fusetown is still there after removal"

step "the Windows executable"
unzip -q "$zipfile" -d "$tmp/windows"
python3 scripts/lib/pe-check.py "$tmp/windows/FuseTown-$version-windows-x64/FuseTown.exe" || fail "the Windows executable"
for f in raylib.dll LICENSE THIRD-PARTY-NOTICES dotnet-THIRD-PARTY-NOTICES.txt README.txt content/fonts/OFL.txt content/scenes/MainMenu.yaml; do
  [ -e "$tmp/windows/FuseTown-$version-windows-x64/$f" ] || fail "the .zip has no $f"
done

step "the ad configuration server"
unzip -q "$server" -d "$tmp/server"
[ -s "$tmp/server/FuseTown-AdConfigServer-$version/AdConfigServer.dll" ] || fail "the server artifact has no AdConfigServer.dll"
(cd "$tmp/server/FuseTown-AdConfigServer-$version" && dotnet AdConfigServer.dll --help >/dev/null) || fail "the packaged server does not start"
(cd "$tmp/server/FuseTown-AdConfigServer-$version" && dotnet AdConfigServer.dll --check content/ads/ads-config.json) || fail "the packaged server's --check refuses the shipped configuration"

echo "Packages checked: $(ls dist | tr '\n' ' ')" >&2
