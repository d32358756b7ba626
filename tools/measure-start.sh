#!/usr/bin/env bash
# Spawn -> first frame drawn, the game beside a bare raylib window (bench/BareWindow: the same
# Raylib-cs package and the same build, tools/lib/publish-fast.sh; one rectangle), on a virtual
# X server of its own with LP_NUM_THREADS=2, PAIRS interleaved runs after one warm-up pair.
# Prints both medians and the ratio. Both are built here (the game as play.sh builds it); the game runs muted on a fresh
# data folder. Then ./play.sh beside the executable it starts (out/critterbolt/critterbolt),
# nothing changed since its last build (the first run builds it when needed).
# Usage: tools/measure-start.sh [PAIRS]
set -euo pipefail
ROOT="$(cd "$(dirname "$0")/.." && pwd)"
PAIRS="${1:-20}"
command -v Xvfb >/dev/null || { echo "measure-start.sh: needs Xvfb (apt-get install xvfb)" >&2; exit 1; }
# shellcheck source=lib/game-on-xvfb.sh
. "$ROOT/tools/lib/game-on-xvfb.sh"
# Given no game: this script's $1 is PAIRS, and the game it measures is always built here.
# shellcheck disable=SC2119
build_game
publish_fast "$ROOT/bench/BareWindow" "$ROOT/out/bare-window"
start_xvfb

# Milliseconds from spawning the command to its line "first frame drawn".
first_frame() {
  local t0 t1=0 line
  t0=$(date +%s%N)
  coproc RUN { exec "$@" 2>&1; }
  while IFS= read -r line <&"${RUN[0]}"; do
    if [[ $line == *"first frame drawn"* ]]; then t1=$(date +%s%N); break; fi
  done
  kill "$RUN_PID" 2>/dev/null || true
  wait "$RUN_PID" 2>/dev/null || true
  echo $(( (t1 - t0) / 1000000 ))
}
game() { rm -rf "$work/data"; XDG_STATE_HOME="$work/state" first_frame "$GAME" --verbose --mute --data-dir "$work/data"; }
bare() { first_frame "$ROOT/out/bare-window/bare-window"; }

game >/dev/null; bare >/dev/null
games=(); bares=()
for ((i = 0; i < PAIRS; i++)); do
  if ((i % 2)); then bares+=("$(bare)"); games+=("$(game)"); else games+=("$(game)"); bares+=("$(bare)"); fi
done
median() { printf '%s\n' "$@" | sort -n | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
g=$(median "${games[@]}"); b=$(median "${bares[@]}")
echo "game runs (ms):        ${games[*]}"
echo "bare window runs (ms): ${bares[*]}"
awk -v g="$g" -v b="$b" -v n="$PAIRS" 'BEGIN { printf "spawn -> first frame, median of %d pairs: game %s ms, bare window %s ms, ratio %.2f\n", n, g, b, g / b }'

play() { rm -rf "$work/data"; XDG_STATE_HOME="$work/state" first_frame "$ROOT/play.sh" --mute --data-dir "$work/data"; }
built() { rm -rf "$work/data"; XDG_STATE_HOME="$work/state" first_frame "$ROOT/out/critterbolt/critterbolt" --mute --data-dir "$work/data"; }
play >/dev/null; built >/dev/null
plays=(); builts=()
for ((i = 0; i < PAIRS; i++)); do
  if ((i % 2)); then builts+=("$(built)"); plays+=("$(play)"); else plays+=("$(play)"); builts+=("$(built)"); fi
done
p=$(median "${plays[@]}"); e=$(median "${builts[@]}")
awk -v p="$p" -v e="$e" -v n="$PAIRS" 'BEGIN { printf "nothing changed, median of %d pairs: ./play.sh %s ms, out/critterbolt/critterbolt %s ms, ratio %.2f\n", n, p, e, p / e }'
