# shellcheck shell=bash
# Whether the sources changed since the last build, for play.sh's "skip the build" check.
# A build writes bin/ and obj/ folders inside src/, so those folders are skipped whole: a
# folder's own date changes when the build adds to it, and that is no change of the sources.
# The stamp holds the list of source files, so a deleted or renamed file counts as a change
# although no remaining file is newer than the stamp.

# source_list PATH...: one line naming the set of source files under PATHs.
source_list() {
  find "$@" \( -name bin -o -name obj \) -prune -o -type f -print 2>/dev/null | LC_ALL=C sort | cksum
}

# sources_changed STAMP PATH...: true when STAMP is missing, holds another set of files, or a
# source file is newer than it.
sources_changed() {
  local stamp=$1
  shift
  [ -f "$stamp" ] || return 0
  [ "$(source_list "$@")" = "$(cat "$stamp")" ] || return 0
  [ -n "$(find "$@" \( -name bin -o -name obj \) -prune -o -type f -newer "$stamp" -print -quit 2>/dev/null)" ]
}

# record_sources STAMP PATH...: writes the stamp; its date is the moment of the call.
record_sources() {
  local stamp=$1
  shift
  source_list "$@" >"$stamp"
}
