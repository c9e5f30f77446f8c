#!/usr/bin/env bash
# Builds every release artifact into dist/, self-contained (no .NET needed on the player's machine):
#   FuseTown-<version>-linux-x64.tar.gz    the game in one folder, to unpack anywhere
#   fusetown_<version>_amd64.deb           installs to /usr/lib/games/fusetown, launcher /usr/games/fusetown,
#                                          menu entry, manual page fusetown(6)
#   FuseTown-<version>-windows-x64.zip     the game in one folder, FuseTown.exe
#   FuseTown-AdConfigServer-<version>.zip  the studio's ad configuration server (needs the ASP.NET Core 10 runtime)
# FUSETOWN_PACKAGES="linux windows server" picks which to build (default: all).
# The Linux game is compiled to native code ahead of time (NativeAOT): one executable that starts without
# a JIT; FUSETOWN_AOT=0 builds it as the Windows one is built instead. The Windows game is trimmed and
# precompiled (ReadyToRun), since native compilation cannot cross-compile from Linux: less than half the
# size and a quicker start than the plain publish (scripts/measure-release.sh); FUSETOWN_TRIM=0 and
# FUSETOWN_R2R=0 turn either off.
# FUSETOWN_DIST=DIR writes somewhere other than dist/.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
root=$PWD
version=$(sed -n 's:.*<Version>\([^<]*\)</Version>.*:\1:p' Directory.Build.props | head -n 1)
[ -n "$version" ] || { echo "No <Version> in Directory.Build.props." >&2; exit 1; }
which=" ${FUSETOWN_PACKAGES:-linux windows server} "
trim=${FUSETOWN_TRIM:-1}
r2r=${FUSETOWN_R2R:-1}
aot=${FUSETOWN_AOT:-1}
app=town.fuse.FuseTown
dist=${FUSETOWN_DIST:-$root/dist}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir -p "$dist"
release_date=$(git log -1 --format=%cs 2>/dev/null || date -u +%F)

# Publishes the game for one runtime into $2; $3 is "aot" for a native build.
publish_game() {
  local rid=$1 out=$2 kind=${3:-}
  local args=() runtime notices packages=${NUGET_PACKAGES:-$HOME/.nuget/packages}
  if [ "$kind" = aot ]; then
    echo "Publishing the game for $rid (native, ahead of time)..." >&2
    args+=(-p:FuseTownAot=true)
    # The native linker: clang where it is installed, else the compiler every build machine has.
    if ! command -v clang >/dev/null; then args+=(-p:CppCompilerAndLinker=gcc); fi
  else
    echo "Publishing the game for $rid (trimmed: $trim, ReadyToRun: $r2r)..." >&2
    if [ "$trim" = 1 ]; then args+=(-p:FuseTownTrim=true); fi
    if [ "$r2r" = 1 ]; then args+=(-p:FuseTownReadyToRun=true); fi
  fi
  dotnet publish src/FuseTown/FuseTown.csproj -c Release -r "$rid" --self-contained true \
    "${args[@]}" -o "$out" -v q --nologo >&2
  # The runtime's own notices, from the runtime pack that was bundled.
  if [ "$kind" = aot ]; then
    # The native build has no managed assemblies to debug, and its symbols stay out of the package.
    rm -f "$out"/*.pdb "$out"/*.dbg
    runtime=$(sed -n "s:.*\"runtime.$rid.Microsoft.DotNet.ILCompiler/\([^\"]*\)\".*:\1:p" src/FuseTown/obj/project.assets.json | head -n 1)
    notices=$(find "$packages/microsoft.netcore.app.runtime.nativeaot.$rid/$runtime" "$packages/runtime.$rid.microsoft.dotnet.ilcompiler/$runtime" -maxdepth 1 -iname 'THIRD-PARTY-NOTICES*' 2>/dev/null | head -n 1)
  else
    runtime=$(sed -n "s:.*\"runtimepack.Microsoft.NETCore.App.Runtime.$rid/\([^\"]*\)\".*:\1:p" "$out/FuseTown.deps.json" | head -n 1)
    notices=$(find "$packages/microsoft.netcore.app.runtime.$rid/$runtime" -maxdepth 1 -iname 'THIRD-PARTY-NOTICES*' 2>/dev/null | head -n 1)
  fi
  if [ -z "$notices" ]; then
    notices=$(find "$(dirname "$(readlink -f "$(command -v dotnet)")")" -maxdepth 1 -iname 'ThirdPartyNotices*' | head -n 1)
  fi
  cp "$notices" "$out/dotnet-THIRD-PARTY-NOTICES.txt"
  cp LICENSE THIRD-PARTY-NOTICES "$out/"
  # The renderer's test scene and debugging symbols are for the developers, not the player.
  rm -f "$out"/*.pdb "$out/content/scenes/RenderTest.yaml"
  sed "s/@VERSION@/$version/g" packaging/README-player.txt > "$out/README.txt"
  # Plain files readable by all, only the programs executable (publish leaves libraries 0744).
  find "$out" -type d -exec chmod 755 {} +
  find "$out" -type f -exec chmod 644 {} +
  for program in FuseTown createdump; do
    if [ -f "$out/$program" ]; then chmod 755 "$out/$program"; fi
  done
  if [ -f "$out/libraylib.so" ] && command -v strip >/dev/null; then strip --strip-unneeded "$out/libraylib.so"; fi
}

# The menu entry, icons and AppStream data under a share/ tree.
linux_share() {
  local share=$1
  install -Dm644 packaging/linux/$app.desktop "$share/applications/$app.desktop"
  sed -e "s/@VERSION@/$version/g" -e "s/@DATE@/$release_date/g" packaging/linux/$app.metainfo.xml > "$work/$app.metainfo.xml"
  install -Dm644 "$work/$app.metainfo.xml" "$share/metainfo/$app.metainfo.xml"
  for png in content/icons/fusetown-*.png; do
    local size=${png##*-}; size=${size%.png}
    install -Dm644 "$png" "$share/icons/hicolor/${size}x${size}/apps/$app.png"
  done
}

if [[ $which == *" linux "* ]]; then
  name=FuseTown-$version-linux-x64
  if [ "$aot" = 1 ]; then publish_game linux-x64 "$work/$name" aot; else publish_game linux-x64 "$work/$name"; fi
  linux_share "$work/$name/share"
  tar -C "$work" --owner=0 --group=0 -czf "$dist/$name.tar.gz" "$name"
  echo "$dist/$name.tar.gz"

  # The .deb, laid out as Debian's policy asks of a game: the launcher in /usr/games, the game's
  # architecture-dependent folder in /usr/lib/games, a manual page in section 6.
  deb=$work/deb
  mkdir -p "$deb/usr/lib/games" "$deb/usr/games" "$deb/DEBIAN" "$deb/usr/share/doc/fusetown" "$deb/usr/share/man/man6" "$deb/usr/share/lintian/overrides"
  cp -a "$work/$name" "$deb/usr/lib/games/fusetown"
  rm -rf "$deb/usr/lib/games/fusetown/share"
  linux_share "$deb/usr/share"
  # The menu starts the launcher by its full path: /usr/games is not on every session's PATH.
  sed -i 's:^Exec=fusetown:Exec=/usr/games/fusetown:' "$deb/usr/share/applications/$app.desktop"
  printf '#!/bin/sh\nexec /usr/lib/games/fusetown/FuseTown "$@"\n' > "$deb/usr/games/fusetown"
  chmod 755 "$deb/usr/games/fusetown"
  sed -e "s/@VERSION@/$version/g" -e "s/@DATE@/$release_date/g" packaging/linux/fusetown.6 | gzip -9n > "$deb/usr/share/man/man6/fusetown.6.gz"
  chmod 644 "$deb/usr/share/man/man6/fusetown.6.gz"
  install -m644 packaging/linux/lintian-overrides "$deb/usr/share/lintian/overrides/fusetown"
  {
    cat LICENSE THIRD-PARTY-NOTICES
    printf '\nOn Debian systems the complete text of the Apache License 2.0 is in\n/usr/share/common-licenses/Apache-2.0.\n'
  } > "$deb/usr/share/doc/fusetown/copyright"
  cat > "$work/changelog" <<CHANGELOG
fusetown ($version) unstable; urgency=medium

  * Release $version.

 -- The Fuse Town developers <games@fuse.town>  $(date -u -d "$release_date" -R)
CHANGELOG
  gzip -9n < "$work/changelog" > "$deb/usr/share/doc/fusetown/changelog.gz"
  chmod 644 "$deb/usr/share/doc/fusetown/"*
  installed=$(du -sk "$deb/usr" | cut -f1)
  cat > "$deb/DEBIAN/control" <<CONTROL
Package: fusetown
Version: $version
Section: games
Priority: optional
Architecture: amd64
Maintainer: The Fuse Town developers <games@fuse.town>
Installed-Size: $installed
Depends: libc6 (>= 2.31), libgcc-s1, libstdc++6, libgl1, libx11-6, libx11-xcb1, libxcursor1, libxext6, libxi6, libxinerama1, libxrandr2, libxrender1, libasound2t64 | libasound2
Recommends: libgl1-mesa-dri
Homepage: https://fuse.town
Description: prank game in a little low-poly town
 Walk a first-person character through a small, bright town, drive a car,
 and pull off ten short firecracker missions, each twice, against a
 300-second clock. Test ads from simulated ad networks only.
CONTROL
  find "$deb" -type d -exec chmod 755 {} +
  (cd "$deb" && find usr -type f -print0 | sort -z | xargs -0 md5sum > DEBIAN/md5sums)
  chmod 644 "$deb/DEBIAN/md5sums"
  dpkg-deb --root-owner-group -Zxz --build "$deb" "$dist/fusetown_${version}_amd64.deb" >/dev/null
  echo "$dist/fusetown_${version}_amd64.deb"
fi

if [[ $which == *" windows "* ]]; then
  name=FuseTown-$version-windows-x64
  publish_game win-x64 "$work/$name"
  rm -f "$dist/$name.zip"
  (cd "$work" && zip -qr -X "$dist/$name.zip" "$name")
  echo "$dist/$name.zip"
fi

if [[ $which == *" server "* ]]; then
  name=FuseTown-AdConfigServer-$version
  echo "Publishing the ad configuration server..." >&2
  # Its own build folders: a publish without the app host into the tool's bin would delete the
  # launcher that `dotnet run --no-build` (scripts/play.sh) starts.
  dotnet publish tools/AdConfigServer/AdConfigServer.csproj -c Release --self-contained false -p:UseAppHost=false \
    --artifacts-path "$work/server-build" -o "$work/$name" -v q --nologo >&2
  rm -f "$work/$name"/*.pdb
  mkdir -p "$work/$name/content"
  cp -r content/ads "$work/$name/content/"
  cp LICENSE "$work/$name/"
  cat > "$work/$name/README.txt" <<README
Fuse Town ad configuration server $version
==========================================

Serves content/ads/ads-config.json on loopback for the game to fetch at start-up.
Needs the ASP.NET Core 10 runtime (dotnet-runtime and aspnetcore-runtime 10).

  dotnet AdConfigServer.dll --port 8787
  dotnet AdConfigServer.dll --check content/ads/ads-config.json
  dotnet AdConfigServer.dll --help

Run it from this folder (it looks for content/ads/ads-config.json above the
working folder), or name a file with --file. Start the game with
FUSETOWN_ADS_CONFIG_URL=http://127.0.0.1:8787/ads-config.json
README
  rm -f "$dist/$name.zip"
  (cd "$work" && zip -qr -X "$dist/$name.zip" "$name")
  echo "$dist/$name.zip"
fi
