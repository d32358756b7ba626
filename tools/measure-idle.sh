#!/usr/bin/env bash
# CPU of the whole game process (every thread: Mesa's software renderer too) over a stretch of
# seconds in each state, on a virtual X server of its own with LP_NUM_THREADS=2: the title while
# its critters bob (12 s) and once it has settled (left untouched for 20 s), playing level 1
# with nothing moving but the clock (from 3 s after the board came in), the pause panel up
# (Esc), the window unmapped (xdotool windowunmap; without a window manager nothing minimises
# it) and mapped again unfocused (no window manager gives the focus back); then on a second X
# server of 1920 x 1080 the game started with --fullscreen (the turned canvas): playing level 1
# and the pause panel; then a bare raylib window drawing the title's background alone
# (bench/BareWindow), 540 x 960 and 1920 x 1080. Prints percent of one core, and the machine's
# load before and after (the figures rise with it).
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
publish_fast "$ROOT/bench/BareWindow" "$ROOT/out/bare-window"
start_xvfb
echo "load before: $(cut -d' ' -f1-3 /proc/loadavg)"
ticks=$(getconf CLK_TCK)

cpu() { # percent of one core the game used over $1 seconds (default SECONDS_EACH)
  local a b s="${1:-$SECONDS_EACH}"
  a=$(awk '{print $14 + $15}' "/proc/$game/stat")
  sleep "$s"
  b=$(awk '{print $14 + $15}' "/proc/$game/stat")
  awk -v d=$((b - a)) -v t="$ticks" -v s="$s" 'BEGIN { printf "%.1f", 100 * d / t / s }'
}
click() { xdotool mousemove --window "$win" "$1" "$2" mousedown 1 sleep 0.05 mouseup 1; }
escape() { xdotool keydown Escape sleep 0.1 keyup Escape; }

# start_game ARGS...: the game on $DISPLAY with a fresh data folder, once its first frame is up.
start_game() {
  rm -rf "$work/data" "$work/state"
  XDG_STATE_HOME="$work/state" "$GAME" --verbose --mute --seed 1 --data-dir "$work/data" "$@" >"$work/log" 2>&1 &
  game=$!
  win="$(xdotool search --sync --name '^Critterbolt$' | head -n 1)"
  until grep -q "first frame drawn" "$work/log"; do sleep 0.1; done
}
stop_game() { kill "$game"; wait "$game" 2>/dev/null || true; }
# Once the board has come in, and the pulse a first level 1 shows one move with is over.
settled() {
  until grep -q "board settled" "$work/log"; do sleep 0.1; done
  sleep 3
}

start_game
sleep 2
echo "title, its critters bobbing: $(cpu 12) %"
sleep 8                  # untouched for 20 s, the title settles (TitleRest)
echo "title at rest:         $(cpu) %"
click 270 670            # Start, at canvas (0, -380) in the 540 x 960 window
settled
echo "playing level 1:       $(cpu) %"
escape
sleep 2
echo "pause panel up:        $(cpu) %"
escape
sleep 1
xdotool windowunmap "$win"
sleep 1
echo "window unmapped:       $(cpu) %"
xdotool windowmap "$win"
sleep 2
echo "mapped again, unfocused: $(cpu) %"
stop_game

# The same on a screen of 1920 x 1080, the game filling it.
exec 4< <(Xvfb -displayfd 1 -screen 0 1920x1080x24 -nolisten tcp 2>/dev/null & echo "pid $!")
read -r _ wide_xpid <&4
read -r wide_display <&4
trap 'kill "${game:-}" 2>/dev/null || true; kill "$xpid" "$wide_xpid" 2>/dev/null || true; rm -rf "$work"' EXIT
DISPLAY=":$wide_display" start_game --fullscreen
sleep 2
DISPLAY=":$wide_display" click 1460 560   # Start, at canvas (500, -20) on the turned canvas
settled
echo "fullscreen 1920 x 1080, playing level 1: $(cpu) %"
DISPLAY=":$wide_display" escape
sleep 2
echo "fullscreen 1920 x 1080, pause panel up:  $(cpu) %"
stop_game

# The least a window showing the title's background costs: bench/BareWindow drawing it alone.
bare() { # bare SIZE: the bare window of SIZE on $DISPLAY
  "$ROOT/out/bare-window/bare-window" --picture "$ROOT/src/Critterbolt/content/ui/background.png" --size "$1" \
    --seconds $((SECONDS_EACH + 4)) 2>/dev/null &
  game=$!
  sleep 2
  echo "bare window $1, the background alone: $(cpu) %"
  wait "$game" 2>/dev/null || true
}
bare 540x960
DISPLAY=":$wide_display" bare 1920x1080
echo "load after: $(cut -d' ' -f1-3 /proc/loadavg)"
