#!/usr/bin/env bash
# Builds the game (Release, compiled ahead of time for this machine so it starts quickly)
# into out/critterbolt and starts it in a window. Installs nothing. When no source file is
# newer than the last build, the build is skipped and the game starts at once.
# Options go to the game: ./play.sh --windowed 720x1280 --seed 7
set -euo pipefail
cd "$(dirname "$0")"

game=out/critterbolt/critterbolt
stamp=out/critterbolt/.built
sources=(src tools/lib/publish-fast.sh Directory.Build.props Directory.Packages.props global.json)
# shellcheck source=tools/lib/source-stamp.sh
. tools/lib/source-stamp.sh
changed() {
  [ -x "$game" ] || return 0
  sources_changed "$stamp" "${sources[@]}"
}

if changed; then
  if ! command -v dotnet >/dev/null; then
    echo "play.sh: dotnet is not on PATH; install the .NET 10 SDK (see README.md)" >&2
    exit 1
  fi
  # The stamp is taken before the build, so a file saved during it counts as changed next time.
  mkdir -p out
  record_sources out/.build-started "${sources[@]}"
  # shellcheck source=tools/lib/publish-fast.sh
  . tools/lib/publish-fast.sh
  publish_fast src/Critterbolt.Desktop out/critterbolt
  mv out/.build-started "$stamp"
fi
exec "$game" "$@"
