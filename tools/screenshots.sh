#!/usr/bin/env bash
# Plays chosen moments of the game in a real window on a virtual X server and saves them
# into docs/screenshots/: the title, a board entering, a removal with each of the three
# bursts (the pair before's burst beside the next pair's lightning and coins), the win panel
# (with three, two and one star) and the game-over panel; "landscape-" before a moment plays it
# in a 1280 x 720 window. Installs Xvfb with apt-get when run as root and it is missing.
# Run from anywhere: bash tools/screenshots.sh [MOMENT...]
set -euo pipefail

ROOT="$(cd "$(dirname "$0")/.." && pwd)"
OUT="$ROOT/docs/screenshots"
moments=("$@")
[ ${#moments[@]} -gt 0 ] || moments=(title entrance removal-sparks removal-star removal-feathers win gameover contrast paused-larger win-best win-larger
  win-1star win-2stars board ring landscape-title landscape-board landscape-win landscape-ring landscape-ring-tall landscape-paused-larger)

if ! command -v Xvfb >/dev/null; then
  if [ "$(id -u)" -eq 0 ]; then apt-get update -qq && apt-get install -y -qq --no-install-recommends xvfb xauth;
  else echo "screenshots.sh: needs Xvfb (sudo apt-get install xvfb)" >&2; exit 1; fi
fi

dotnet build "$ROOT/tools/Critterbolt.Screenshots" -c Release -v q --nologo >/dev/null
dlls=("$ROOT"/tools/Critterbolt.Screenshots/bin/Release/net*/Critterbolt.Screenshots.dll)
TOOL="${dlls[0]}"
[ -f "$TOOL" ] || { echo "screenshots.sh: the build left no $TOOL" >&2; exit 1; }
mkdir -p "$OUT"
export LP_NUM_THREADS=2

for m in "${moments[@]}"; do
  # One X server per picture, on a display it picks itself.
  exec 3< <(Xvfb -displayfd 1 -screen 0 1920x1200x24 -nolisten tcp 2>/dev/null & echo "pid $!")
  read -r _ xpid <&3
  read -r display <&3
  DISPLAY=":$display" XDG_STATE_HOME="$(mktemp -d)" timeout 120 dotnet "$TOOL" "$m" "$OUT/$m.png" 2>&1 | grep -E "screenshot|cannot|failed" || true
  kill "$xpid" 2>/dev/null || true
  exec 3<&-
done
ls -l "$OUT"
