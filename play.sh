#!/usr/bin/env bash
# Builds the game (Release, compiled ahead of time for this machine so it starts quickly)
# into out/critterbolt and starts it in a window. Installs nothing.
# Options go to the game: ./play.sh --windowed 720x1280 --seed 7
set -euo pipefail
cd "$(dirname "$0")"

if ! command -v dotnet >/dev/null; then
  echo "play.sh: dotnet is not on PATH; install the .NET 10 SDK (see README.md)" >&2
  exit 1
fi
dotnet publish src/Critterbolt.Desktop -c Release --use-current-runtime --self-contained false \
  -p:PublishReadyToRun=true -o out/critterbolt --nologo -v quiet
exec out/critterbolt/critterbolt "$@"
