#!/usr/bin/env bash
# Runs the published build against bad inputs of every family (fonts, the level table, the data
# folder, pictures, animations and sounds, the command line and environment, two instances and
# kills), each on a virtual X server of its worker's own, and prints a table per family and every
# failing input. Exits 1 when any input crashed, hung, passed 400 MB, lost saved data or was
# refused without a line naming it. Builds the game with tools/publish.sh when the sources changed
# since its last build (or runs the build given with --game DIR). See docs/tools.md.
# Usage: tools/fuzz.sh [--short] [--seconds N] [--workers N] [--family NAME]... [--only TEXT] [--seed N] [--list] [--game DIR]
set -euo pipefail
ROOT="$(cd "$(dirname "$0")/.." && pwd)"
# shellcheck source=lib/source-stamp.sh
. "$ROOT/tools/lib/source-stamp.sh"

game=""
args=()
while [ $# -gt 0 ]; do
  case "$1" in
    --game) game="$2"; shift 2 ;;
    *) args+=("$1"); shift ;;
  esac
done

missing=()
command -v Xvfb >/dev/null || missing+=(xvfb)
command -v pulseaudio >/dev/null || missing+=(pulseaudio)
if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" -eq 0 ] && command -v apt-get >/dev/null; then
    apt-get update -qq && apt-get install -y -qq --no-install-recommends "${missing[@]}" xauth
  else
    echo "fuzz.sh: needs ${missing[*]} (sudo apt-get install ${missing[*]})" >&2
    exit 1
  fi
fi

if [ -z "$game" ]; then
  game="$ROOT/out/publish/critterbolt-linux-x64"
  stamp="$ROOT/out/publish/.critterbolt-linux-x64.sources"
  if [ ! -x "$game/critterbolt" ] || sources_changed "$stamp" "$ROOT/src"; then
    "$ROOT/tools/publish.sh" "$game"
    record_sources "$stamp" "$ROOT/src"
  fi
fi

dotnet build "$ROOT/tools/Critterbolt.Fuzz" -c Release -v q --nologo >/dev/null
dlls=("$ROOT"/tools/Critterbolt.Fuzz/bin/Release/net*/Critterbolt.Fuzz.dll)
[ -f "${dlls[0]}" ] || { echo "fuzz.sh: the build left no ${dlls[0]}" >&2; exit 1; }
exec dotnet "${dlls[0]}" --game "$game" "${args[@]}"
