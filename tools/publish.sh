#!/usr/bin/env bash
# Makes a self-contained build for linux-x64 that needs no .NET on the player's machine:
# one executable, raylib's native library and the content folder beside it. The library stays
# a file of its own: inside the executable it would be unpacked into ~/.net on every machine.
# Usage: tools/publish.sh [OUTPUT_DIR]     (default: out/publish/critterbolt-linux-x64)
set -euo pipefail
ROOT="$(cd "$(dirname "$0")/.." && pwd)"
OUT="${1:-$ROOT/out/publish/critterbolt-linux-x64}"

if ! command -v dotnet >/dev/null; then
  echo "publish.sh: dotnet is not on PATH; install the .NET 10 SDK (see README.md)" >&2
  exit 1
fi
rm -rf "$OUT"
dotnet publish "$ROOT/src/Critterbolt.Desktop" -c Release -r linux-x64 --self-contained true \
  -p:PublishSingleFile=true \
  -p:PublishReadyToRun=true -p:DebugType=none \
  -o "$OUT" --nologo -v quiet
# Nothing but the executable and its content is needed.
find "$OUT" -maxdepth 1 -type f ! -name critterbolt ! -name libraylib.so -delete
test -x "$OUT/critterbolt" && test -f "$OUT/libraylib.so" && test -f "$OUT/content/levels.json"
echo "publish.sh: $OUT ($(du -sh "$OUT" | cut -f1))"
