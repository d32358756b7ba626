#!/usr/bin/env bash
# Makes the archives players download, each from a fresh tools/publish.sh build:
#   critterbolt-VERSION-win-x64.zip       the Windows folder build and a README.txt, in one folder
#   critterbolt-VERSION-macos-arm64.zip   Critterbolt.app (Apple silicon)
#   critterbolt-VERSION-macos-x64.zip     Critterbolt.app (Intel)
#   critterbolt-VERSION-linux-x64.tar.gz  the Linux build, in one folder
# The macOS app is not signed: Gatekeeper asks before its first start (Control-click, Open).
# Usage: tools/package.sh [--version V] [OUT_DIR]
#        (default version the game's own, from its project; default folder out/packages)
set -euo pipefail
ROOT="$(cd "$(dirname "$0")/.." && pwd)"
# The project of GameIdentity, whose Version is what the game reports (--version).
PROJECT="$ROOT/src/Critterbolt/Critterbolt.csproj"

die() { echo "package.sh: $*" >&2; exit 1; }

VERSION=""
if [ "${1:-}" = --version ]; then
  [ $# -ge 2 ] || die "--version needs a version, like 1.2.0"
  VERSION="$2"
  shift 2
fi
[ $# -le 1 ] || die "usage: tools/package.sh [--version V] [OUT_DIR]"
OUT="${1:-$ROOT/out/packages}"
[ -n "$VERSION" ] || VERSION="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$PROJECT" | head -n 1)"
[[ $VERSION =~ ^[0-9]+(\.[0-9]+){0,2}(-[0-9A-Za-z.]+)?$ ]] \
  || die "'$VERSION' is not a version like 1.2.0 or 1.2.0-beta.1"
# macOS wants up to three numbers in the bundle's version; a pre-release tag stays in the name.
BUNDLE_VERSION="${VERSION%%-*}"

for tool in zip tar python3; do
  command -v "$tool" >/dev/null || die "$tool is missing (Debian: apt-get install $tool)"
done

mkdir -p "$OUT"
OUT="$(cd "$OUT" && pwd)"
WORK="$(mktemp -d)"
trap 'rm -rf "$WORK"' EXIT
NAME="critterbolt-$VERSION"

# Windows: the folder as published, with two lines for the player beside the game.
win="$WORK/$NAME-win-x64"
"$ROOT/tools/publish.sh" --target win-x64 "$win"
printf '%s\r\n' \
  "Critterbolt $VERSION for Windows (64-bit): start critterbolt.exe; keep the other files beside it." \
  "Not signed, so Windows may ask before the first start. Your saved game: %LOCALAPPDATA%\\Critterbolt." \
  > "$win/README.txt"
rm -f "$OUT/$NAME-win-x64.zip"
(cd "$WORK" && zip -q -r -X "$OUT/$NAME-win-x64.zip" "$NAME-win-x64")

# macOS: the published files in Contents/MacOS, where the game finds its content beside itself.
for arch in arm64 x64; do
  app="$WORK/macos-$arch/Critterbolt.app"
  mkdir -p "$app/Contents/Resources"
  "$ROOT/tools/publish.sh" --target "osx-$arch" "$app/Contents/MacOS"
  "$ROOT/tools/make-icns.py" "$app/Contents/MacOS/content/tiles/05-fox.png" "$app/Contents/Resources/critterbolt.icns"
  printf 'APPL????' > "$app/Contents/PkgInfo"
  # LSMinimumSystemVersion: macOS 14, the oldest the .NET 10 runtime supports (its list of
  # supported systems, release-notes/10.0/supported-os in dotnet/core, names 26, 15 and 14).
  cat > "$app/Contents/Info.plist" <<PLIST
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleName</key>
  <string>Critterbolt</string>
  <key>CFBundleDisplayName</key>
  <string>Critterbolt</string>
  <key>CFBundleIdentifier</key>
  <string>com.wrenfold.critterbolt</string>
  <key>CFBundleVersion</key>
  <string>$BUNDLE_VERSION</string>
  <key>CFBundleShortVersionString</key>
  <string>$BUNDLE_VERSION</string>
  <key>CFBundleExecutable</key>
  <string>critterbolt</string>
  <key>CFBundleIconFile</key>
  <string>critterbolt.icns</string>
  <key>CFBundlePackageType</key>
  <string>APPL</string>
  <key>CFBundleInfoDictionaryVersion</key>
  <string>6.0</string>
  <key>LSApplicationCategoryType</key>
  <string>public.app-category.puzzle-games</string>
  <key>LSMinimumSystemVersion</key>
  <string>14.0</string>
  <key>NSHighResolutionCapable</key>
  <true/>
</dict>
</plist>
PLIST
  rm -f "$OUT/$NAME-macos-$arch.zip"
  # -y keeps links as links; the executable bit travels in the zip's Unix attributes.
  (cd "$WORK/macos-$arch" && zip -q -r -X -y "$OUT/$NAME-macos-$arch.zip" Critterbolt.app)
done

# Linux: the build install.sh installs, in one folder.
linux="$WORK/$NAME-linux-x64"
"$ROOT/tools/publish.sh" "$linux"
tar -C "$WORK" -czf "$OUT/$NAME-linux-x64.tar.gz" "$NAME-linux-x64"

echo "package.sh: in $OUT:"
(cd "$OUT" && ls -l "$NAME"-win-x64.zip "$NAME"-macos-*.zip "$NAME"-linux-x64.tar.gz)
