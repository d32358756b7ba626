#!/usr/bin/env bash
# The game's resident memory over an autoplay (--autoplay, levels won one after another) in a
# real window on a virtual X server of its own, LP_NUM_THREADS=2: RSS every 10 s, then the
# peak (VmHWM) and the levels won. Builds the game as play.sh does unless one is given.
# Usage: tools/measure-memory.sh [SECONDS] [GAME]
set -euo pipefail
ROOT="$(cd "$(dirname "$0")/.." && pwd)"
DURATION="${1:-300}"
GAME="${2:-}"
command -v Xvfb >/dev/null || { echo "measure-memory.sh: needs Xvfb (apt-get install xvfb)" >&2; exit 1; }
if [ -z "$GAME" ]; then
  dotnet publish "$ROOT/src/Critterbolt.Desktop" -c Release --use-current-runtime --self-contained false \
    -p:PublishReadyToRun=true -o "$ROOT/out/measure" --nologo -v quiet
  GAME="$ROOT/out/measure/critterbolt"
fi
export LP_NUM_THREADS=2
work="$(mktemp -d)"
exec 3< <(Xvfb -displayfd 1 -screen 0 1280x1024x24 -nolisten tcp 2>/dev/null & echo "pid $!")
read -r _ xpid <&3
read -r display <&3
export DISPLAY=":$display"
cleanup() { kill "${game:-}" 2>/dev/null || true; kill "$xpid" 2>/dev/null || true; rm -rf "$work"; }
trap cleanup EXIT

XDG_STATE_HOME="$work/state" "$GAME" --autoplay --mute --seed 1 --data-dir "$work/data" >"$work/log" 2>&1 &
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
