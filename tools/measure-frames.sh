#!/usr/bin/env bash
# How long each frame takes in the first second after Start (bench/Critterbolt.FrameTimes: the
# game in a real 540 x 960 window, muted, Start pressed after 2 s of title), on a virtual X
# server of its own with LP_NUM_THREADS=2, RUNS times, starting LEVEL (default 30: 10 x 8, 27 animals).
# Usage: tools/measure-frames.sh [RUNS [LEVEL]]
set -euo pipefail
ROOT="$(cd "$(dirname "$0")/.." && pwd)"
RUNS="${1:-3}"
LEVEL="${2:-30}"
command -v Xvfb >/dev/null || { echo "measure-frames.sh: needs Xvfb (apt-get install xvfb)" >&2; exit 1; }
# shellcheck source=lib/publish-fast.sh
. "$ROOT/tools/lib/publish-fast.sh"
publish_fast "$ROOT/bench/Critterbolt.FrameTimes" "$ROOT/out/frame-times"
export LP_NUM_THREADS=2
for ((i = 0; i < RUNS; i++)); do
  exec 3< <(Xvfb -displayfd 1 -screen 0 1280x1024x24 -nolisten tcp 2>/dev/null & echo "pid $!")
  read -r _ xpid <&3
  read -r display <&3
  DISPLAY=":$display" XDG_STATE_HOME="$(mktemp -d)" "$ROOT/out/frame-times/Critterbolt.FrameTimes" "$LEVEL" || true
  kill "$xpid" 2>/dev/null || true
  exec 3<&-
done
