#!/usr/bin/env bash
# Runs every test of the solution. The end-to-end tests start the real game under a virtual
# X server and click it with xdotool; run as root, this script first installs the Debian
# packages they need (otherwise it names them). Extra arguments go to `dotnet test`.
set -euo pipefail
cd "$(dirname "$0")"

# Xvfb and its xauth, xdotool, xprop (the window icon), xwininfo and xmessage (the window
# watch test), desktop-file-validate (install test), openbox (the window watch under a window
# manager), and the GL/X client libraries raylib opens at run time; PulseAudio (daemon and
# parec) for the test that records what the game plays.
packages=(xvfb xauth xdotool x11-utils desktop-file-utils openbox libgl1 libglx-mesa0 libgl1-mesa-dri
          libx11-6 libxcursor1 libxrandr2 libxinerama1 libxi6 libxext6 libxrender1
          pulseaudio pulseaudio-utils)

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
fi

if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" -eq 0 ] && command -v apt-get >/dev/null; then
    echo "test.sh: installing ${missing[*]}"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq
    apt-get install -y -qq --no-install-recommends "${missing[@]}"
  else
    echo "test.sh: the end-to-end tests need these Debian packages: ${missing[*]}" >&2
    echo "test.sh:   sudo apt-get install ${missing[*]}" >&2
    echo "test.sh: without them those tests are skipped (on CI, where CI=true, they fail)" >&2
  fi
fi

if ! command -v dotnet >/dev/null; then
  echo "test.sh: dotnet is not on PATH; install the .NET 10 SDK (see README.md)" >&2
  exit 1
fi

# Mesa's software renderer under Xvfb: two threads keep parallel test runs from starving each other.
export LP_NUM_THREADS=2
exec dotnet test Critterbolt.sln "$@"
