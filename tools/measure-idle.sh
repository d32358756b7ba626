#!/usr/bin/env bash
# CPU of the whole game process (every thread: Mesa's software renderer too) over a stretch of
# seconds in each state, on a virtual X server of its own with LP_NUM_THREADS=2: the title while
# its critters bob (12 s) and once it has settled (left untouched for 20 s), playing level 1,
# the pause panel up (Esc), and the window unmapped (xdotool windowunmap; without a window
# manager nothing minimises it); then a bare raylib window drawing the title's background alone
# (bench/BareWindow). Prints percent of one core.
# Builds the game as play.sh does unless a built executable is given.
# Usage: tools/measure-idle.sh [SECONDS] [GAME]
set -euo pipefail
ROOT="$(cd "$(dirname "$0")/.." && pwd)"
SECONDS_EACH="${1:-20}"
for tool in Xvfb xdotool; do
  command -v "$tool" >/dev/null || { echo "measure-idle.sh: needs $tool (apt-get install xvfb xdotool)" >&2; exit 1; }
done
# shellcheck source=lib/game-on-xvfb.sh
. "$ROOT/tools/lib/game-on-xvfb.sh"
build_game "${2:-}"
start_xvfb

XDG_STATE_HOME="$work/state" "$GAME" --verbose --mute --seed 1 --data-dir "$work/data" >"$work/log" 2>&1 &
game=$!
win="$(xdotool search --sync --name '^Critterbolt$' | head -n 1)"
until grep -q "first frame drawn" "$work/log"; do sleep 0.1; done
ticks=$(getconf CLK_TCK)

cpu() { # percent of one core the game used over $1 seconds (default SECONDS_EACH)
  local a b s="${1:-$SECONDS_EACH}"
  a=$(awk '{print $14 + $15}' "/proc/$game/stat")
  sleep "$s"
  b=$(awk '{print $14 + $15}' "/proc/$game/stat")
  awk -v d=$((b - a)) -v t="$ticks" -v s="$s" 'BEGIN { printf "%.1f", 100 * d / t / s }'
}
click() { xdotool mousemove --window "$win" "$1" "$2" mousedown 1 sleep 0.05 mouseup 1; }

sleep 2
echo "title, its critters bobbing: $(cpu 12) %"
sleep 8                  # untouched for 20 s, the title settles (TitleRest)
echo "title at rest:         $(cpu) %"
click 270 670            # Start, at canvas (0, -380) in the 540 x 960 window
sleep 4
echo "playing level 1:       $(cpu) %"
xdotool keydown Escape sleep 0.1 keyup Escape
sleep 2
echo "pause panel up:        $(cpu) %"
xdotool keydown Escape sleep 0.1 keyup Escape
sleep 1
xdotool windowunmap "$win"
sleep 1
echo "window unmapped:       $(cpu) %"
xdotool windowmap "$win"
sleep 1
kill "$game"; wait "$game" 2>/dev/null || true

# The least a window showing the title's background costs: bench/BareWindow drawing it alone.
publish_fast "$ROOT/bench/BareWindow" "$ROOT/out/bare-window"
"$ROOT/out/bare-window/bare-window" --picture "$ROOT/src/Critterbolt/content/ui/background.png" --seconds $((SECONDS_EACH + 4)) 2>/dev/null &
game=$!
sleep 2
echo "bare window, the background alone: $(cpu) %"
