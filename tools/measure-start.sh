#!/usr/bin/env bash
# Spawn -> first frame drawn, the game beside a bare raylib window (bench/BareWindow: the same
# Raylib-cs package and the same build, tools/lib/publish-fast.sh; one rectangle), on a virtual
# X server of its own with LP_NUM_THREADS=2, PAIRS interleaved runs after six warm-up pairs: once
# on the machine as it is, once with `stress-ng --cpu` running twice as many workers as there are
# cores. Each run also gives the CPU its process spent, all threads, until the frame was up (the
# line "CPU to the first frame" both write after "first frame drawn"). Prints the medians and
# their ratios for both loads. Both are built here (the game as play.sh builds it); the game runs
# muted on a fresh data folder, its picture cache kept across runs (the warm-up runs fill it), and
# once more each pair with its cache emptied first (the first start after an install); Mesa's
# shader cache is one folder for all, warm. Then ./play.sh beside the executable it starts
# (out/critterbolt/critterbolt), nothing changed since its last build (the first run builds it
# when needed), on the machine as it is.
# Usage: tools/measure-start.sh [PAIRS]
set -euo pipefail
ROOT="$(cd "$(dirname "$0")/.." && pwd)"
PAIRS="${1:-20}"
command -v Xvfb >/dev/null || { echo "measure-start.sh: needs Xvfb (apt-get install xvfb)" >&2; exit 1; }
command -v stress-ng >/dev/null || { echo "measure-start.sh: needs stress-ng (apt-get install stress-ng)" >&2; exit 1; }
# shellcheck source=lib/game-on-xvfb.sh
. "$ROOT/tools/lib/game-on-xvfb.sh"
# Given no game: this script's $1 is PAIRS, and the game it measures is always built here.
# shellcheck disable=SC2119
build_game
publish_fast "$ROOT/bench/BareWindow" "$ROOT/out/bare-window"
start_xvfb
stress=""
trap '[ -n "$stress" ] && kill "$stress" 2>/dev/null; kill "$xpid" 2>/dev/null || true; rm -rf "$work"' EXIT

# "MS CPU": milliseconds from spawning the command to its line "first frame drawn", and the CPU
# milliseconds it says it spent until then (0 when it does not say).
first_frame() {
  local t0 t1=0 cpu=0 line
  t0=$(date +%s%N)
  coproc RUN { exec "$@" 2>&1; }
  while IFS= read -r line <&"${RUN[0]}"; do
    if [[ $line == *"first frame drawn"* ]]; then t1=$(date +%s%N); fi
    if [[ $line =~ "CPU to the first frame "([0-9]+)" ms" ]]; then cpu=${BASH_REMATCH[1]}; break; fi
  done
  kill "$RUN_PID" 2>/dev/null || true
  wait "$RUN_PID" 2>/dev/null || true
  echo "$(( (t1 - t0) / 1000000 )) $cpu"
}
# Mesa keeps the shaders it compiled under XDG_CACHE_HOME too: one folder of its own for all the
# runs, so emptying the game's cache empties only the game's pictures. It fills over several
# starts (each cut short after its first frame keeps only some of what it compiled: one that
# compiles them all costs the game 170 ms more on its first frame), so the warm-up runs each
# program until it stands as on a machine that has played before.
export MESA_SHADER_CACHE_DIR="$work/mesa"
game() { rm -rf "$work/data"; XDG_STATE_HOME="$work/state" XDG_CACHE_HOME="$work/cache" first_frame "$GAME" --verbose --mute --data-dir "$work/data"; }
cold() { rm -rf "$work/data" "$work/cold"; XDG_STATE_HOME="$work/state" XDG_CACHE_HOME="$work/cold" first_frame "$GAME" --verbose --mute --data-dir "$work/data"; }
bare() { first_frame "$ROOT/out/bare-window/bare-window"; }
median() { printf '%s\n' "$@" | sort -n | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }

# pairs LABEL: PAIRS interleaved pairs after the warm-up runs, then their figures.
pairs() {
  local i g b c gt=() gc=() bt=() bc=() ct=() cc=()
  for ((i = 0; i < 6; i++)); do game >/dev/null; bare >/dev/null; done
  for ((i = 0; i < PAIRS; i++)); do
    if ((i % 2)); then b=$(bare); g=$(game); c=$(cold); else c=$(cold); g=$(game); b=$(bare); fi
    gt+=("${g% *}"); gc+=("${g#* }"); bt+=("${b% *}"); bc+=("${b#* }"); ct+=("${c% *}"); cc+=("${c#* }")
  done
  echo "$1, load $(cut -d' ' -f1-3 /proc/loadavg) on $(nproc) cores:"
  echo "  game runs (ms):             ${gt[*]}"
  echo "  bare window runs (ms):      ${bt[*]}"
  echo "  game CPU (ms):              ${gc[*]}"
  echo "  bare window CPU (ms):       ${bc[*]}"
  echo "  game, cache emptied (ms):   ${ct[*]}"
  echo "  its CPU (ms):               ${cc[*]}"
  awk -v g="$(median "${gt[@]}")" -v b="$(median "${bt[@]}")" -v gc="$(median "${gc[@]}")" -v bc="$(median "${bc[@]}")" -v n="$PAIRS" -v what="$1" 'BEGIN {
    printf "  %s: spawn -> first frame, median of %d pairs: game %s ms, bare window %s ms, ratio %.2f\n", what, n, g, b, g / b
    printf "  %s: CPU to the first frame, all threads: game %s ms, bare window %s ms, ratio %.2f\n", what, gc, bc, gc / bc }'
  awk -v g="$(median "${ct[@]}")" -v b="$(median "${bt[@]}")" -v gc="$(median "${cc[@]}")" -v bc="$(median "${bc[@]}")" -v what="$1" 'BEGIN {
    printf "  %s, cache emptied before each run: spawn -> first frame %s ms (ratio %.2f), CPU %s ms (ratio %.2f)\n", what, g, g / b, gc, gc / bc }'
}

pairs "at rest"
stress-ng --cpu $((2 * $(nproc))) --quiet >/dev/null 2>&1 &
stress=$!
sleep 2
pairs "with stress-ng --cpu $((2 * $(nproc)))"
kill "$stress" 2>/dev/null || true
wait "$stress" 2>/dev/null || true
stress=""

play() { rm -rf "$work/data"; XDG_STATE_HOME="$work/state" first_frame "$ROOT/play.sh" --verbose --mute --data-dir "$work/data"; }
built() { rm -rf "$work/data"; XDG_STATE_HOME="$work/state" first_frame "$ROOT/out/critterbolt/critterbolt" --verbose --mute --data-dir "$work/data"; }
play >/dev/null; built >/dev/null
plays=(); builts=()
for ((i = 0; i < PAIRS; i++)); do
  if ((i % 2)); then b=$(built); p=$(play); else p=$(play); b=$(built); fi
  plays+=("${p% *}"); builts+=("${b% *}")
done
p=$(median "${plays[@]}"); e=$(median "${builts[@]}")
awk -v p="$p" -v e="$e" -v n="$PAIRS" 'BEGIN { printf "nothing changed, median of %d pairs: ./play.sh %s ms, out/critterbolt/critterbolt %s ms, ratio %.2f\n", n, p, e, p / e }'
