#!/usr/bin/env bash
# Copies Fredoka Bold (OFL-1.1) out of its npm package into the game's content.
# Run from anywhere: bash tools/import-font.sh
set -euo pipefail

PKG="@expo-google-fonts/fredoka@0.4.1"
ROOT="$(cd "$(dirname "$0")/.." && pwd)"
FONTS="$ROOT/src/Critterbolt/content/fonts"
LIC="$ROOT/src/Critterbolt/content/licenses"

TMP="$(mktemp -d)"
trap 'rm -rf "$TMP"' EXIT
(cd "$TMP" && npm pack --silent "$PKG" >/dev/null && tar xzf ./*.tgz)

mkdir -p "$FONTS" "$LIC"
cp "$TMP/package/700Bold/Fredoka_700Bold.ttf" "$FONTS/Fredoka-Bold.ttf"
# LICENSE_FONT is the font's own OFL text; the package's LICENSE is MIT for Expo's loader code, which we do not ship.
cp "$TMP/package/LICENSE_FONT" "$LIC/Fredoka-OFL.txt"
echo "wrote $FONTS/Fredoka-Bold.ttf"
