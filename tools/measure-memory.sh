#!/usr/bin/env bash
# The game's resident memory over an autoplay (--autoplay, levels won one after another) in a
# real window on a virtual X server of its own, LP_NUM_THREADS=2: RSS every 10 s, then the
# peak (VmHWM) and the levels won. Builds the game as play.sh does unless one is given.
# Usage: tools/measure-memory.sh [SECONDS] [GAME]
set -euo pipefail
ROOT="$(cd "$(dirname "$0")/.." && pwd)"
DURATION="${1:-300}"
command -v Xvfb >/dev/null || { echo "measure-memory.sh: needs Xvfb (apt-get install xvfb)" >&2; exit 1; }
# shellcheck source=lib/game-on-xvfb.sh
. "$ROOT/tools/lib/game-on-xvfb.sh"
build_game "${2:-}"
start_xvfb

XDG_STATE_HOME="$work/state" "$GAME" --verbose --autoplay --mute --seed 1 --data-dir "$work/data" >"$work/log" 2>&1 &
game=$!
until grep -q "first frame drawn" "$work/log"; do sleep 0.1; done
kb() { awk -v k="$1:" '$1 == k { print $2 }' "/proc/$game/status"; }
series=()
for ((t = 0; t < DURATION; t += 10)); do
  series+=("$(( $(kb VmRSS) / 1024 ))")
  sleep 10
done
echo "RSS every 10 s (MB): ${series[*]}"
echo "peak RSS: $(( $(kb VmHWM) / 1024 )) MB over ${DURATION} s; levels won: $(grep -c 'win ok' "$work/log" || true)"
