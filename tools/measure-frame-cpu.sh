#!/usr/bin/env bash
# What a frame of a full 10 x 8 board costs the game's main thread, beside a bare raylib window
# drawing the same calls: bench/Critterbolt.FrameTimes --cpu plays level LEVEL (default 30) in a
# real 540 x 960 window and writes one frame's raylib calls down; bench/BareWindow --quads draws
# them every frame with plain raylib. Both are built as play.sh builds the game and run on a
# virtual X server of their own with LP_NUM_THREADS=2, RUNS interleaved pairs (default 5) of
# SECONDS (default 10). Prints each pair with its ratio, the ratio of the medians and the median of
# the pairs' ratios (each pair runs back to back, so it is the one least moved by a machine whose
# speed drifts between runs).
# Usage: tools/measure-frame-cpu.sh [RUNS [SECONDS [LEVEL]]]
set -euo pipefail
ROOT="$(cd "$(dirname "$0")/.." && pwd)"
RUNS="${1:-5}"
SECONDS_EACH="${2:-10}"
LEVEL="${3:-30}"
command -v Xvfb >/dev/null || { echo "measure-frame-cpu.sh: needs Xvfb (apt-get install xvfb)" >&2; exit 1; }
# shellcheck source=lib/game-on-xvfb.sh
. "$ROOT/tools/lib/game-on-xvfb.sh"
publish_fast "$ROOT/bench/Critterbolt.FrameTimes" "$ROOT/out/frame-times"
publish_fast "$ROOT/bench/BareWindow" "$ROOT/out/bare-window"
start_xvfb

games=(); bares=(); ratios=()
for ((i = 0; i < RUNS; i++)); do
  line=$(XDG_STATE_HOME="$work/state" "$ROOT/out/frame-times/Critterbolt.FrameTimes" --cpu "$work/quads.tsv" "$LEVEL" "$SECONDS_EACH")
  echo "$line"
  games+=("$(awk '{print $4}' <<<"$line")")
  line=$("$ROOT/out/bare-window/bare-window" --quads "$work/quads.tsv" --seconds $((SECONDS_EACH + 2)) 2>/dev/null)
  echo "$line"
  bares+=("$(awk '{print $5}' <<<"$line")")
  ratios+=("$(awk -v g="${games[-1]}" -v b="${bares[-1]}" 'BEGIN { printf "%.3f", g / b }')")
  echo "pair $((i + 1)): ratio ${ratios[-1]}"
done
echo "calls in a frame: $(grep -c '^quad' "$work/quads.tsv") pictures, $(grep -c '^text' "$work/quads.tsv") labels, $(grep -c '^rect' "$work/quads.tsv") boxes"
median() { printf '%s\n' "$@" | sort -g | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
g=$(median "${games[@]}"); b=$(median "${bares[@]}")
r=$(median "${ratios[@]}")
awk -v g="$g" -v b="$b" -v r="$r" -v n="$RUNS" 'BEGIN { printf "main thread CPU per frame, median of %d: game %.3f ms, bare window %.3f ms, ratio %.2f; median of the pairs'"'"' ratios %.2f\n", n, g, b, g / b, r }'
