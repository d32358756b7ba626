#!/usr/bin/env bash
# Installs Critterbolt for the current user, no root needed:
#   ~/.local/lib/critterbolt/            the self-contained build (tools/publish.sh)
#   ~/.local/bin/critterbolt             a link to it
#   $XDG_DATA_HOME/applications/critterbolt.desktop, and a 256 px icon in the hicolor theme
# Usage: tools/install.sh [--from DIR]   install (builds with tools/publish.sh unless DIR is given)
#        tools/install.sh --uninstall    remove exactly what the install put there
# The saved game and settings ($XDG_DATA_HOME/critterbolt) are the player's: never touched. The
# uninstall also removes the pictures the game prepared for itself ($XDG_CACHE_HOME/critterbolt):
# made from the installed build, of no use without it.
set -euo pipefail
ROOT="$(cd "$(dirname "$0")/.." && pwd)"
APP=critterbolt
# The window's class as the window system reports it (xprop WM_CLASS): the window's title.
WM_CLASS=Critterbolt
DATA_HOME="${XDG_DATA_HOME:-$HOME/.local/share}"
CACHE_DIR="${XDG_CACHE_HOME:-$HOME/.cache}/$APP"
LIB_DIR="$HOME/.local/lib/$APP"
BIN_LINK="$HOME/.local/bin/$APP"
DESKTOP_FILE="$DATA_HOME/applications/$APP.desktop"
ICON_FILE="$DATA_HOME/icons/hicolor/256x256/apps/$APP.png"
# One path a line: what the install made, so the uninstall removes exactly that.
MANIFEST="$LIB_DIR/.install-manifest"
STAGING="$(mktemp)"
trap 'rm -f "$STAGING"' EXIT

die() { echo "install.sh: $*" >&2; exit 1; }

# Records each folder of PATH's parents that does not exist yet, then makes them.
make_parent() {
  local dir="$1" missing=()
  while [ ! -d "$dir" ]; do missing=("$dir" "${missing[@]}"); dir="$(dirname "$dir")"; done
  for d in "${missing[@]}"; do mkdir "$d"; echo "dir $d" >> "$STAGING"; done
}

# The processes running the installed program. Removing or replacing the tree under a running copy
# breaks it as soon as it next loads a file of its own (on quit, at the latest).
running_copies() {
  local target exe pids=()
  target="$(realpath -m "$LIB_DIR/$APP")"
  for p in /proc/[0-9]*; do
    exe="$(readlink "$p/exe" 2>/dev/null)" || continue
    [ "${exe% (deleted)}" = "$target" ] && pids+=("${p#/proc/}")
  done
  echo "${pids[*]}"
}

refuse_while_running() {
  local pids
  pids="$(running_copies)"
  [ -z "$pids" ] || die "$APP is running from $LIB_DIR (process $pids); quit it first"
}

uninstall() {
  [ -f "$MANIFEST" ] || die "nothing to uninstall (no $MANIFEST)"
  refuse_while_running
  # The manifest lives inside the tree it removes: read it whole first.
  cp "$MANIFEST" "$STAGING"; MANIFEST="$STAGING"
  # Files and links first, then folders deepest first, each only if the install made it.
  grep -E '^(file|link|tree) ' "$MANIFEST" | while read -r kind path; do
    case "$kind" in
      tree) rm -rf -- "$path" ;;
      *) rm -f -- "$path" ;;
    esac
  done
  grep -E '^dir ' "$MANIFEST" | cut -d' ' -f2- | sort -r | while read -r d; do
    rmdir -- "$d" 2>/dev/null || echo "install.sh: kept $d (not empty)"
  done
  rm -rf -- "$CACHE_DIR"
  echo "install.sh: removed $APP and its picture cache (your saved game in $DATA_HOME/$APP is kept)"
}

install() {
  local from="$1"
  refuse_while_running
  [ -f "$MANIFEST" ] && die "already installed; run tools/install.sh --uninstall first"
  if [ -z "$from" ]; then
    from="$ROOT/out/publish/$APP-linux-x64"
    "$ROOT/tools/publish.sh" "$from"
  fi
  if [ ! -x "$from/$APP" ] || [ ! -d "$from/content" ]; then
    die "$from holds no build (run tools/publish.sh)"
  fi
  for p in "$LIB_DIR" "$BIN_LINK" "$DESKTOP_FILE" "$ICON_FILE"; do
    [ -e "$p" ] || [ -L "$p" ] && die "$p exists and was not put there by this script; remove it first"
  done

  : > "$STAGING"
  make_parent "$(dirname "$LIB_DIR")"
  cp -r "$from" "$LIB_DIR"; echo "tree $LIB_DIR" >> "$STAGING"
  make_parent "$(dirname "$BIN_LINK")"
  ln -s "$LIB_DIR/$APP" "$BIN_LINK"; echo "link $BIN_LINK" >> "$STAGING"
  make_parent "$(dirname "$ICON_FILE")"
  cp "$from/content/tiles/05-fox.png" "$ICON_FILE"; echo "file $ICON_FILE" >> "$STAGING"
  make_parent "$(dirname "$DESKTOP_FILE")"
  cat > "$DESKTOP_FILE" <<DESKTOP
[Desktop Entry]
Type=Application
Name=Critterbolt
GenericName=Tile-matching puzzle
Comment=Link pairs of animals with at most three straight lines
Exec=$LIB_DIR/$APP
Icon=$APP
Terminal=false
Categories=Game;LogicGame;
Keywords=puzzle;tiles;animals;match;
StartupWMClass=$WM_CLASS
DESKTOP
  echo "file $DESKTOP_FILE" >> "$STAGING"
  if command -v desktop-file-validate >/dev/null; then
    desktop-file-validate "$DESKTOP_FILE" || echo "install.sh: desktop-file-validate found problems above" >&2
  fi
  cp "$STAGING" "$MANIFEST"
  echo "install.sh: installed; run '$APP' (in ~/.local/bin) or pick Critterbolt in the desktop's menu"
}

case "${1:-}" in
  --uninstall) [ $# -eq 1 ] || die "--uninstall takes no other option"; uninstall ;;
  --from)
    [ $# -eq 2 ] || die "usage: tools/install.sh [--from DIR] | --uninstall"
    # A folder that is not there must be refused, not read as "no folder given" (which builds afresh).
    [ -d "$2" ] || die "$2 is not a folder (run tools/publish.sh DIR first)"
    install "$(cd "$2" && pwd)" ;;
  "") install "" ;;
  *) die "usage: tools/install.sh [--from DIR] | --uninstall" ;;
esac
