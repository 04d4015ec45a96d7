#!/usr/bin/env bash
# Renders the program's icon, src/Moatrun.Game/content/Icon/Moatrun.svg, to the PNG sizes desktops ask for
# (moatrun-16.png to moatrun-512.png beside it). Needs rsvg-convert (Debian: librsvg2-bin).
set -euo pipefail
cd "$(dirname "$0")/../.."
dir=src/Moatrun.Game/content/Icon
command -v rsvg-convert >/dev/null || { echo "icons: rsvg-convert not found; install the Debian package librsvg2-bin" >&2; exit 1; }
for size in 16 24 32 48 64 128 256 512; do
  rsvg-convert -w "$size" -h "$size" -o "$dir/moatrun-$size.png" "$dir/Moatrun.svg"
  echo "wrote $dir/moatrun-$size.png"
done
