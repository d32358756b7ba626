#!/usr/bin/env bash
# Makes a self-contained build that needs no .NET on the player's machine: the executable,
# raylib's native library and the content folder beside it. On Linux and macOS the game is one
# file; the library stays a file of its own: inside the executable it would be unpacked into
# ~/.net on every machine. On Windows it is a folder build: the runtime's files beside
# critterbolt.exe (Wine 8.0 cannot start the single-file build: "Failed to create CoreCLR,
# HRESULT: 0x80070057"), and critterbolt.exe is a windowed program.
# Usage: tools/publish.sh [--target linux-x64|win-x64|osx-arm64|osx-x64] [OUTPUT_DIR]
#        (default target linux-x64, default folder out/publish/critterbolt-TARGET)
set -euo pipefail
ROOT="$(cd "$(dirname "$0")/.." && pwd)"
TARGET=linux-x64
if [ "${1:-}" = --target ]; then
  TARGET="${2:-}"
  shift 2 || { echo "publish.sh: --target needs one of linux-x64, win-x64, osx-arm64, osx-x64" >&2; exit 2; }
fi
case "$TARGET" in
  linux-x64) EXE=critterbolt; LIB=libraylib.so; SINGLE=true ;;
  win-x64) EXE=critterbolt.exe; LIB=raylib.dll; SINGLE=false ;;
  osx-arm64|osx-x64) EXE=critterbolt; LIB=libraylib.dylib; SINGLE=true ;;
  *) echo "publish.sh: unknown target '$TARGET' (linux-x64, win-x64, osx-arm64 or osx-x64)" >&2; exit 2 ;;
esac
OUT="${1:-$ROOT/out/publish/critterbolt-$TARGET}"

if ! command -v dotnet >/dev/null; then
  echo "publish.sh: dotnet is not on PATH; install the .NET 10 SDK (see README.md)" >&2
  exit 1
fi
rm -rf "$OUT"
# Native code is compiled only for the machine's own system: on Linux one native executable
# (NativeAOT, as play.sh builds it) when a C linker is there, else ReadyToRun code in the single
# file; elsewhere the JIT compiles it.
build=(-p:PublishSingleFile="$SINGLE" -p:PublishReadyToRun=false)
if [ "$TARGET" = linux-x64 ]; then
  # shellcheck source=lib/publish-fast.sh
  . "$ROOT/tools/lib/publish-fast.sh"
  if can_link_native publish.sh; then
    build=(-p:PublishAot=true)
  else
    build=(-p:PublishSingleFile=true -p:PublishReadyToRun=true)
  fi
fi
dotnet publish "$ROOT/src/Critterbolt.Desktop" -c Release -r "$TARGET" --self-contained true \
  "${build[@]}" -p:DebugType=none \
  -o "$OUT" --nologo -v quiet
# Nothing but the executable and its content is needed (on Windows, the runtime's files too).
if [ "$SINGLE" = true ]; then
  find "$OUT" -maxdepth 1 -type f ! -name "$EXE" ! -name "$LIB" -delete
fi
test -f "$OUT/$EXE" && test -f "$OUT/$LIB" && test -f "$OUT/content/levels.json"
[ "$TARGET" = win-x64 ] || test -x "$OUT/$EXE"
echo "publish.sh: $TARGET in $OUT ($(du -sh "$OUT" | cut -f1))"
