#!/usr/bin/env bash
# Shows screenshots as players with a colour-vision deficiency see them: for each PNG given, writes
# <name>-protanopia.png, <name>-deuteranopia.png and <name>-tritanopia.png beside it (or into OUT_DIR).
# The matrices are Machado, Oliveira and Fernandes (2009) at full severity, applied in linear RGB.
# Needs ImageMagick (convert). Usage: scripts/colour-vision.sh shot.png [more.png ...]
set -euo pipefail

if [ "$#" -eq 0 ]; then
  echo "usage: $0 screenshot.png [more.png ...]" >&2
  exit 2
fi

if ! command -v convert >/dev/null; then
  echo "colour-vision.sh needs ImageMagick's convert (apt-get install imagemagick)" >&2
  exit 1
fi

declare -A MATRIX=(
  [protanopia]="0.152286 1.052583 -0.204868 0.114503 0.786281 0.099216 -0.003882 -0.048116 1.051998"
  [deuteranopia]="0.367322 0.860646 -0.227968 0.280085 0.672501 0.047413 -0.011820 0.042940 0.968881"
  [tritanopia]="1.255528 -0.076749 -0.178779 -0.078411 0.930809 0.147602 0.004733 0.691367 0.303900"
)

for shot in "$@"; do
  if [ ! -f "$shot" ]; then
    echo "no such file: $shot" >&2
    exit 1
  fi

  dir="${OUT_DIR:-$(dirname "$shot")}"
  mkdir -p "$dir"
  base="$(basename "${shot%.png}")"
  for kind in protanopia deuteranopia tritanopia; do
    convert "$shot" -colorspace RGB -color-matrix "${MATRIX[$kind]}" -colorspace sRGB "$dir/$base-$kind.png"
    echo "$dir/$base-$kind.png"
  done
done
