# shellcheck shell=bash
# Sourced by the measuring scripts that run the built game on a virtual X server of their own.
# Needs ROOT set. Sets GAME (built as play.sh builds it unless given), work (a temp folder),
# DISPLAY and LP_NUM_THREADS=2; removes the X server, the folder and the game (its pid in
# $game) on exit.

# shellcheck source=publish-fast.sh
. "$ROOT/tools/lib/publish-fast.sh"

# build_game [GAME]: the executable to measure.
build_game() {
  GAME="${1:-}"
  if [ -z "$GAME" ]; then
    publish_fast "$ROOT/src/Critterbolt.Desktop" "$ROOT/out/measure"
    GAME="$ROOT/out/measure/critterbolt"
  fi
}

# start_xvfb: an X server on a display it picks itself; its screen XVFB_SCREEN (default 1280x1024).
start_xvfb() {
  export LP_NUM_THREADS=2
  work="$(mktemp -d)"
  exec 3< <(Xvfb -displayfd 1 -screen 0 "${XVFB_SCREEN:-1280x1024}x24" -nolisten tcp 2>/dev/null & echo "pid $!")
  read -r _ xpid <&3
  read -r display <&3
  export DISPLAY=":$display"
  # $game is the sourcing script's: the pid it sets once it starts the game.
  # shellcheck disable=SC2154
  trap 'kill "${game:-}" 2>/dev/null || true; kill "$xpid" 2>/dev/null || true; rm -rf "$work"' EXIT
}
