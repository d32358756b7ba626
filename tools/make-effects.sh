#!/usr/bin/env bash
# Rasterises the pieces of the skeletal effects (tools/effects-svg/*.svg) into
# content/effects/*.png, at the pixel size written in each SVG. The animations that use them
# are made by tools/make-animations.py.
# Run from anywhere: bash tools/make-effects.sh
set -euo pipefail

ROOT="$(cd "$(dirname "$0")/.." && pwd)"
SRC="$ROOT/tools/effects-svg"
OUT="$ROOT/src/Critterbolt/content/effects"

command -v rsvg-convert >/dev/null || { apt-get update -qq && apt-get install -y -qq librsvg2-bin; }

mkdir -p "$OUT"
rm -f "$OUT"/*.png
for svg in "$SRC"/*.svg; do
  rsvg-convert -o "$OUT/$(basename "$svg" .svg).png" "$svg"
done
ls "$OUT"
