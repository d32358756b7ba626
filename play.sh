#!/usr/bin/env bash
# Builds (Release) and starts the game in a window. Installs nothing.
# Options go to the game: ./play.sh --windowed 720x1280 --seed 7
set -euo pipefail
cd "$(dirname "$0")"

if ! command -v dotnet >/dev/null; then
  echo "play.sh: dotnet is not on PATH; install the .NET 10 SDK (see README.md)" >&2
  exit 1
fi
exec dotnet run -c Release --project src/Critterbolt -- "$@"
