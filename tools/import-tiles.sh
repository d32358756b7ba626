#!/usr/bin/env bash
# Rasterises the 36 tile animals from the fluentui-emoji npm package.
# Output order is the tile-type order the game indexes by (NN = type).
# Run from anywhere: bash tools/import-tiles.sh
set -euo pipefail

PKG="fluentui-emoji@1.3.0"
SIZE=256
ROOT="$(cd "$(dirname "$0")/.." && pwd)"
OUT="$ROOT/src/Critterbolt/content/tiles"
LIC="$ROOT/src/Critterbolt/content/licenses"

# The package's "modern" folder is the "Color" style (gradients);
# "flat" and "high-contrast" are the other two styles.
ANIMALS=(
  dog-face cat-face mouse-face hamster rabbit-face fox bear panda koala
  tiger-face lion cow-face pig-face frog monkey-face chicken penguin
  front-facing-baby-chick owl wolf horse-face unicorn honeybee butterfly
  lady-beetle snail turtle raccoon crab tropical-fish dolphin spouting-whale
  elephant giraffe zebra hedgehog
)

if ! command -v rsvg-convert >/dev/null; then
  apt-get update -qq && apt-get install -y -qq librsvg2-bin
fi

TMP="$(mktemp -d)"
trap 'rm -rf "$TMP"' EXIT
(cd "$TMP" && npm pack --silent "$PKG" >/dev/null && tar xzf ./*.tgz)
SRC="$TMP/package/icons/modern"

mkdir -p "$OUT" "$LIC"
rm -f "$OUT"/*.png
for i in "${!ANIMALS[@]}"; do
  name="${ANIMALS[$i]}"
  svg="$SRC/$name.svg"
  if [ ! -f "$svg" ]; then
    echo "missing in $PKG: $name (pick a substitute and note it in CREDITS.md)" >&2
    exit 1
  fi
  png="$OUT/$(printf '%02d' "$i")-$name.png"
  rsvg-convert -w "$SIZE" -h "$SIZE" --keep-aspect-ratio -o "$png" "$svg"
done
cp "$TMP/package/LICENSE" "$LIC/fluentui-emoji-LICENSE.txt"
echo "wrote ${#ANIMALS[@]} tiles to $OUT"
