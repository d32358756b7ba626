#!/usr/bin/env bash
# What a frame of a full 10 x 8 board costs the game's main thread, beside a bare raylib window
# drawing the same calls: bench/Critterbolt.FrameTimes --cpu plays level LEVEL (default 30) in a
# real 540 x 960 window and writes one frame's raylib calls down, in scene order; bench/BareWindow
# --quads draws them every frame with plain raylib, once in scene order (the bare window), once
# grouped by texture as the game's renderer hands them over (--grouped: the same draw calls as the
# game, so what is left between the two is the game's own frame work). The game draws a frame
# only when a pixel would change, and then only what changed: at rest on a full board it draws a
# few frames a second, so its figure is every frame's cost (simulated, most not drawn) against
# the bare window drawing the whole frame every frame; each round says how many it drew. All are built as play.sh
# builds the game and run on a virtual X server of their own with LP_NUM_THREADS=2, RUNS rounds
# (default 5) of SECONDS (default 10), the three back to back in each round. Prints each round
# with its ratios, then for each bare window the ratio of the medians and the median of the
# rounds' ratios (the one least moved by a machine whose speed drifts between runs).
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

ratio() { awk -v g="$1" -v b="$2" 'BEGIN { printf "%.3f", g / b }'; }
bare() { "$ROOT/out/bare-window/bare-window" --quads "$work/quads.tsv" --seconds $((SECONDS_EACH + 2)) "$@" 2>/dev/null | awk '{print $5}'; }
games=(); bares=(); groupeds=(); ratios=(); gratios=()
for ((i = 0; i < RUNS; i++)); do
  line=$(XDG_STATE_HOME="$work/state" "$ROOT/out/frame-times/Critterbolt.FrameTimes" --cpu "$work/quads.tsv" "$LEVEL" "$SECONDS_EACH")
  games+=("$(awk '{print $4}' <<<"$line")")
  drawn="$(awk '{print $(NF-3) " of " $(NF-8)}' <<<"$line")"
  bares+=("$(bare)")
  groupeds+=("$(bare --grouped)")
  ratios+=("$(ratio "${games[-1]}" "${bares[-1]}")")
  gratios+=("$(ratio "${games[-1]}" "${groupeds[-1]}")")
  echo "round $((i + 1)): main thread ms per frame: game ${games[-1]} ($drawn frames drawn), bare window ${bares[-1]} (ratio ${ratios[-1]}), bare window grouped ${groupeds[-1]} (ratio ${gratios[-1]})"
done
echo "calls in a frame: $(grep -c '^quad' "$work/quads.tsv") pictures, $(grep -c '^text' "$work/quads.tsv") labels, $(grep -c '^rect' "$work/quads.tsv") boxes"
median() { printf '%s\n' "$@" | sort -g | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
g=$(median "${games[@]}")
summary() {
  awk -v g="$g" -v b="$2" -v r="$3" -v n="$RUNS" -v what="$1" \
    'BEGIN { printf "main thread CPU per frame, median of %d: game %.3f ms, %s %.3f ms, ratio %.2f; median of the rounds'"'"' ratios %.2f\n", n, g, what, b, g / b, r }'
}
summary "bare window" "$(median "${bares[@]}")" "$(median "${ratios[@]}")"
summary "bare window grouped" "$(median "${groupeds[@]}")" "$(median "${gratios[@]}")"
