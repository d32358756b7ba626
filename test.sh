#!/usr/bin/env bash
# Checks the shell scripts with shellcheck, then runs every test of the solution. The
# end-to-end tests start the real game under a virtual X server and click it with xdotool; run
# as root, this script first installs the Debian packages both need (otherwise it names them).
# Extra arguments go to `dotnet test`.
set -euo pipefail
cd "$(dirname "$0")"

# Xvfb and its xauth, xdotool, xprop (the window icon), xwininfo and xmessage (the window
# watch test), desktop-file-validate (install test), openbox (the window watch under a window
# manager), and the GL/X client libraries raylib opens at run time; PulseAudio (daemon and
# parec) for the tests that record what the game plays, and stress-ng to load the machine
# under one of them; Wine for the Windows build's test; zip and python3 for the packages'
# test (tools/package.sh); gcc and libc6-dev to link the native build (tools/lib/publish-fast.sh);
# and shellcheck for the scripts.
packages=(xvfb xauth xdotool x11-utils desktop-file-utils openbox libgl1 libglx-mesa0 libgl1-mesa-dri
          libx11-6 libxcursor1 libxrandr2 libxinerama1 libxi6 libxext6 libxrender1
          pulseaudio pulseaudio-utils stress-ng wine wine64 zip python3 gcc libc6-dev shellcheck)

missing=()
if command -v dpkg-query >/dev/null; then
  for p in "${packages[@]}"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
  done
else
  command -v xvfb-run >/dev/null || missing+=(xvfb)
  command -v xdotool >/dev/null || missing+=(xdotool)
  command -v openbox >/dev/null || missing+=(openbox)
  command -v pulseaudio >/dev/null || missing+=(pulseaudio)
  command -v parec >/dev/null || missing+=(pulseaudio-utils)
  command -v stress-ng >/dev/null || missing+=(stress-ng)
  command -v wine >/dev/null || missing+=(wine wine64)
  command -v zip >/dev/null || missing+=(zip)
  command -v python3 >/dev/null || missing+=(python3)
  command -v gcc >/dev/null || command -v clang >/dev/null || missing+=(gcc libc6-dev)
  command -v shellcheck >/dev/null || missing+=(shellcheck)
fi

if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" -eq 0 ] && command -v apt-get >/dev/null; then
    echo "test.sh: installing ${missing[*]}"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq
    apt-get install -y -qq --no-install-recommends "${missing[@]}"
  else
    echo "test.sh: the end-to-end tests and the script check need these Debian packages: ${missing[*]}" >&2
    echo "test.sh:   sudo apt-get install ${missing[*]}" >&2
    echo "test.sh: without them those are skipped (on CI, where CI=true, they fail)" >&2
  fi
fi

# Every shell script of the repository, tracked or new but not ignored: the *.sh files and any
# other file that starts with a shell's #! (.ci/run).
shell_scripts() {
  local f first
  while IFS= read -r -d '' f; do
    [ -f "$f" ] || continue
    case "$f" in
      *.sh) printf '%s\0' "$f" ;;
      *) first=""; IFS= read -r -n 80 first < "$f" || true
         [[ $first =~ ^'#!'.*[/\ ](ba|da|k)?sh(\ |$) ]] && printf '%s\0' "$f" ;;
    esac
  done < <(git ls-files -z --cached --others --exclude-standard)
}

if command -v shellcheck >/dev/null; then
  mapfile -d '' -t scripts < <(shell_scripts)
  if [ ${#scripts[@]} -eq 0 ]; then
    echo "test.sh: found no shell scripts to check (is this a git checkout?)" >&2
    exit 1
  fi
  echo "test.sh: shellcheck over ${#scripts[@]} scripts"
  # -x -P SCRIPTDIR: follow what each script sources, its `source=` directive read from the
  # script's own folder.
  shellcheck -x -P SCRIPTDIR "${scripts[@]}"
elif [ "${CI:-}" = true ]; then
  echo "test.sh: shellcheck is missing, and on CI the scripts must be checked" >&2
  exit 1
else
  echo "test.sh: shellcheck is missing: the shell scripts go unchecked" >&2
fi

if ! command -v dotnet >/dev/null; then
  echo "test.sh: dotnet is not on PATH; install the .NET 10 SDK (see README.md)" >&2
  exit 1
fi

# Mesa's software renderer under Xvfb: two threads keep parallel test runs from starving each other.
export LP_NUM_THREADS=2
exec dotnet test Critterbolt.sln "$@"
