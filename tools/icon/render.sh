#!/usr/bin/env bash
# Renders the app icon packaging/linux/pulsedrill.svg to the PNG sizes the desktop and the window
# use, packaging/linux/icons/pulsedrill-SIZE.png. Run it after changing the SVG and commit the PNGs
# (publishing and installing only copy them).
#   usage: tools/icon/render.sh    needs: rsvg-convert (librsvg2-bin); optipng shrinks the files when present
set -euo pipefail
cd "$(dirname "$0")/../.."

svg=packaging/linux/pulsedrill.svg
out=packaging/linux/icons
mkdir -p "$out"
# ImageMagick's own SVG reader drops the gradients and the opacities: librsvg it is.
if ! command -v rsvg-convert >/dev/null 2>&1; then
  echo "render.sh: rsvg-convert is missing (apt-get install -y librsvg2-bin)" >&2
  exit 1
fi
for size in 48 64 128 256 512; do
  png="$out/pulsedrill-$size.png"
  rsvg-convert --width "$size" --height "$size" --output "$png" "$svg"
  if command -v optipng >/dev/null 2>&1; then optipng -quiet -o2 -strip all "$png"; fi
  echo "$png"
done
