#!/usr/bin/env bash
# Installs the system libraries the window, the smoke test and the input driver need (with --tests, also
# what only the tests use). Safe to run again; does nothing when everything is present or apt is not available.
set -euo pipefail
pkgs=(xvfb xauth xdotool libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libx11-xcb1 libxrandr2
      libxinerama1 libxcursor1 libxi6 libxext6 libxrender1 libasound2 imagemagick
      desktop-file-utils appstream zip unzip python3)
# The tests also want a small window manager (the minimise test runs one on its own display), xprop,
# PostgreSQL's server (the collector's store tests start a throwaway cluster) and lintian (the .deb is
# checked with it).
if [ "${1:-}" = --tests ]; then
  pkgs+=(twm x11-utils postgresql lintian)
fi
missing=()
for p in "${pkgs[@]}"; do
  # A removed package whose config files remain is still known to dpkg -s; only "installed" counts.
  [ "$(dpkg-query -W -f='${Status}' "$p" 2>/dev/null)" = "install ok installed" ] || missing+=("$p")
done
if [ ${#missing[@]} -eq 0 ]; then
  exit 0
fi
if ! command -v apt-get >/dev/null 2>&1; then
  echo "Missing system packages (${missing[*]}); install them with your package manager." >&2
  exit 0
fi
SUDO=""
if [ "$(id -u)" -ne 0 ]; then
  if command -v sudo >/dev/null 2>&1; then SUDO="sudo"; else
    echo "Missing system packages (${missing[*]}); run as root to install them." >&2
    exit 0
  fi
fi
$SUDO apt-get update -qq >/dev/null || echo "apt-get update failed; trying with the lists there are." >&2
# Names differ between releases (libasound2 became libasound2t64): install what this release knows.
known=()
for p in "${missing[@]}"; do
  if apt-cache show "$p" >/dev/null 2>&1; then known+=("$p"); else echo "No package $p here; skipped." >&2; fi
done
[ ${#known[@]} -eq 0 ] && exit 0
echo "Installing: ${known[*]}" >&2
if ! DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends "${known[@]}" >/dev/null; then
  echo "Installing ${known[*]} failed; the window tests will say what is missing." >&2
fi
