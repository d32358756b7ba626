#!/usr/bin/env bash
# The same 540 x 960 window on two screens, 1280 x 1024 and 3840 x 2160 (a virtual X server of
# its own for each, LP_NUM_THREADS=2): the game plays levels by itself (--autoplay) for SECONDS,
# then goes fullscreen (F11) for SECONDS/2 and back to the window for SECONDS/2, then three more
# times for 5 s each way and stays windowed for 20 s. Each stretch
# prints its resident memory (RSS every 10 s), its private anonymous memory (Private_Dirty of
# [heap] and the mappings of no file, /proc/PID/smaps: the C heap, the runtime's managed heap
# and the threads' stacks) and the C heap as glibc counts it (mallinfo2, logged with --verbose
# after each trim of the heap, every 20 s: the pages every arena holds, in use or free, and the
# large blocks mapped apart). Then how many pictures were made again larger and the levels won.
# Builds the game as play.sh does unless one is given.
# Usage: tools/measure-screens.sh [SECONDS [GAME]]
set -euo pipefail
ROOT="$(cd "$(dirname "$0")/.." && pwd)"
DURATION="${1:-120}"
for tool in Xvfb xdotool; do
  command -v "$tool" >/dev/null || { echo "measure-screens.sh: needs $tool (apt-get install xvfb xdotool)" >&2; exit 1; }
done
# shellcheck source=lib/game-on-xvfb.sh
. "$ROOT/tools/lib/game-on-xvfb.sh"
build_game "${2:-}"

mb() { awk -v k="$1:" '$1 == k { printf "%d", $2 / 1024 }' "/proc/$game/status"; }
# Private_Dirty of the heap and of the mappings backed by no file, in MB.
anonymous() {
  awk '/^[0-9a-f]+-[0-9a-f]+ / { anon = (NF == 5 || $6 == "[heap]") }
       anon && $1 == "Private_Dirty:" { kb += $2 }
       END { printf "%d", kb / 1024 }' "/proc/$game/smaps"
}
# A stretch of $1 seconds: RSS every 10 s, then the anonymous memory and the latest C heap line.
stretch() {
  local rss=() t
  for ((t = 0; t < $1; t += 10)); do
    sleep 10
    rss+=("$(mb VmRSS)")
  done
  echo "  $2: RSS every 10 s (MB) ${rss[*]}; anonymous private $(anonymous) MB;" \
    "$(grep 'C heap:' "$work/log" | tail -n 1 | sed 's/.*C heap: /C heap /')"
}

for screen in 1280x1024 3840x2160; do
  (
    XVFB_SCREEN="$screen" start_xvfb
    XDG_STATE_HOME="$work/state" "$GAME" --verbose --autoplay --mute --seed 1 --windowed 540x960 \
      --data-dir "$work/data" >"$work/log" 2>&1 &
    game=$!
    win="$(xdotool search --sync --name '^Critterbolt$' | head -n 1)"
    until grep -q "first frame drawn" "$work/log"; do sleep 0.1; done
    echo "screen $screen, window 540x960:"
    stretch "$DURATION" "windowed"
    # Keys go to the window under the pointer: there is no window manager.
    xdotool mousemove --window "$win" 20 20 key F11
    until grep -qx fullscreen "$work/log"; do sleep 0.1; done
    stretch $((DURATION / 2)) "fullscreen"
    xdotool mousemove --window "$win" 20 20 key F11
    stretch $((DURATION / 2)) "windowed again"
    # Growing again and again must not add up: the textures made larger are kept, not made anew.
    for _ in 1 2 3; do
      xdotool mousemove --window "$win" 20 20 key F11 sleep 5 key F11 sleep 5
    done
    stretch 20 "after 3 more turns to fullscreen and back"
    echo "  peak RSS $(mb VmHWM) MB; pictures made again larger: $(awk '/pictures made again larger:/ { n += $5 } END { print n + 0 }' "$work/log");" \
      "levels won: $(grep -c 'win ok' "$work/log" || true)"
    kill "$game"
    wait "$game" 2>/dev/null || true
  )
done
