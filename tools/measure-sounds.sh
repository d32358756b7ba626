#!/usr/bin/env bash
# Measures the game's sounds as a player hears them: per file its length, peak, RMS,
# loudness (EBU R128 integrated, through ffmpeg's ebur128), and the share of its energy
# below 150 Hz, below 250 Hz and above 6 kHz; then the balance of music and effects at
# their channel volumes, and the music's loop seam.
# Mono effects are measured as played, on both stereo channels.
# Run from anywhere: bash tools/measure-sounds.sh [FILE...]   (default: every game sound)
set -euo pipefail

ROOT="$(cd "$(dirname "$0")/.." && pwd)"
DIR="$ROOT/src/Critterbolt/content/sounds"
MUSIC_VOLUME=0.3   # the music channel's volume; effects play at 1

need=()
command -v sox >/dev/null || need+=(sox libsox-fmt-all)
command -v ffmpeg >/dev/null || need+=(ffmpeg)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" -eq 0 ] && command -v apt-get >/dev/null; then
    apt-get update -qq && apt-get install -y -qq --no-install-recommends "${need[@]}"
  else
    echo "measure-sounds: needs ${need[*]} (apt-get install ${need[*]})" >&2
    exit 1
  fi
fi

if [ $# -gt 0 ]; then files=("$@"); else files=("$DIR"/*.wav "$DIR"/*.ogg); fi

W="$(mktemp -d)"
trap 'rm -rf "$W"' EXIT

# "RMS lev dB" and "Pk lev dB" of sox's stats, overall channels; extra args are effects.
levels() {
  local f=$1; shift
  sox "$f" -n "$@" stats 2>&1 | awk '/^RMS lev dB/ { r = $4 } /^Pk lev dB/ { p = $4 } END { print r, p }'
}
# Percent of the energy below $2 Hz ("-250") or above it ("6000"): a steep sinc filter,
# its transition band a tenth of the edge (sox's default would be far wider).
share() {
  local total band edge=${2#-}
  read -r total _ < <(levels "$1")
  read -r band _ < <(levels "$1" sinc -t $((edge / 10)) "$2")
  awk -v t="$total" -v b="$band" 'BEGIN { printf "%5.1f", 100 * 10 ^ ((b - t) / 10) }'
}
# Integrated loudness in LUFS, mono played on both channels. A sound shorter than the
# 400 ms measuring block is measured in one block of 400 ms (marked *).
lufs() {
  local f=$1 d pad="" mark=" "
  d=$(soxi -D "$f")
  if awk -v d="$d" 'BEGIN { exit !(d < 0.4) }'; then pad=",apad=whole_dur=0.4"; mark="*"; fi
  local up=""
  [ "$(soxi -c "$f")" = 1 ] && up="pan=stereo|c0=c0|c1=c0,"
  ffmpeg -nostdin -hide_banner -nostats -i "$f" -af "${up}aformat=sample_rates=48000${pad},ebur128=framelog=verbose" -f null - 2>&1 |
    awk -v m="$mark" '/^ *I:/ { v = $2 } END { printf "%6.1f%s", v, m }'
}

printf '%-14s %7s %7s %7s %9s %6s %6s %6s\n' file length peak RMS loudness '<150' '<250' '>6k'
printf '%-14s %7s %7s %7s %9s %6s %6s %6s\n' '' s dBFS dBFS LUFS % % %
connects=()
music_lufs=""
for f in "${files[@]}"; do
  n=$(basename "$f")
  read -r rms pk < <(levels "$f")
  l=$(lufs "$f")
  printf '%-14s %7.2f %7.1f %7.1f %9s %6s %6s %6s\n' "$n" "$(soxi -D "$f")" "$pk" "$rms" "$l" \
    "$(share "$f" -150)" "$(share "$f" -250)" "$(share "$f" 6000)"
  case $n in
    connect*) connects+=("${l%[* ]}") ;;
    music.*) music_lufs=${l%[* ]} ;;
  esac
done
echo "(* measured in one 400 ms block: the sound is shorter)"

if [ -n "$music_lufs" ] && [ ${#connects[@]} -gt 0 ]; then
  awk -v m="$music_lufs" -v v="$MUSIC_VOLUME" -v c="${connects[*]}" 'BEGIN {
    n = split(c, a, " "); s = 0; for (i = 1; i <= n; i++) s += a[i]; s /= n
    g = 20 * log(v) / log(10); mg = m + g
    printf "in game: music at volume %s %.1f LUFS, connects %.1f LUFS: the music is %.1f LU under them\n", v, mg, s, s - mg
  }'
fi

# The loop seam: the last and first quarter second of the music, end to end. A seamless
# loop steps no further across the seam than the music does anywhere around it.
music=""
for f in "${files[@]}"; do case $(basename "$f") in music.*) music=$f ;; esac; done
if [ -n "$music" ]; then
  sox "$music" "$W/end.wav" reverse trim 0 0.25 reverse
  sox "$music" "$W/start.wav" trim 0 0.25
  sox "$W/end.wav" "$W/start.wav" -t dat "$W/seam.dat"
  seam=$(soxi -s "$W/end.wav")
  awk -v seam="$seam" '
    /^;/ { next }
    {
      i = n++
      s = 0; for (c = 2; c <= NF; c++) { d = $c - prev[c]; if (d < 0) d = -d; if (d > s) s = d; prev[c] = $c }
      if (i == 0) next
      if (i == seam) at = s; else if (s > elsewhere) elsewhere = s
    }
    END {
      printf "music loop seam: a step of %.4f across it, at most %.4f between any other two samples within 0.25 s (%s)\n", at, elsewhere, at <= elsewhere ? "seamless" : "a click"
    }' "$W/seam.dat"
fi
