#!/usr/bin/env bash
# Synthesises every sound effect and the music loop with sox.
# Effects: 44.1 kHz mono 16-bit WAV. Music: stereo OGG Vorbis, an exact loop.
# Run from anywhere: bash tools/make-sounds.sh
set -euo pipefail

ROOT="$(cd "$(dirname "$0")/.." && pwd)"
OUT="$ROOT/src/Critterbolt/content/sounds"
SR=44100

if ! command -v sox >/dev/null || ! sox -h 2>/dev/null | grep -qw vorbis; then
  apt-get update -qq && apt-get install -y -qq sox libsox-fmt-all
fi

W="$(mktemp -d)"
trap 'rm -rf "$W"' EXIT
mkdir -p "$OUT"
rm -f "$OUT"/*.wav "$OUT"/*.ogg

# ---- helpers -------------------------------------------------------------

# Frequency in Hz of a note given in semitones from A4 (440 Hz): C5=3, C4=-9.
hz() { awk -v n="$1" 'BEGIN { printf "%.3f", 440 * 2 ^ (n / 12) }'; }
# Floating-point arithmetic for durations.
calc() { awk "BEGIN { printf \"%.6f\", $* }"; }

# Quiet, repeatable (-R seeds noise and dither) sox; any clipping is an error, as it
# would be audible as crackle.
S() {
  local err
  err=$(sox -R -V2 "$@" 2>&1 >/dev/null) || { echo "$err" >&2; return 1; }
  if grep -q clipped <<<"$err"; then echo "sox clipped: sox $*" >&2; echo "$err" >&2; return 1; fi
  return 0
}
# Generates a mono file from nothing. The rate goes on the null input so nothing is
# resampled; the closing "vol" leaves headroom for dither (synth writes at full scale).
gen() { S -r "$SR" -c 1 -n -b 16 "$@" vol 0.8; }

# Mixes "file volume" pairs into $1, padding each to the longest one.
mix() {
  local out=$1; shift
  local args=()
  while [ $# -gt 0 ]; do args+=(-v "$2" "$1"); shift 2; done
  S -m "${args[@]}" "$out"
}

# Delays a file by $3 seconds of leading silence.
delay() { S "$1" "$2" pad "$3"; }

# A struck bell: fundamental with a slow decay, bright partials that die fast.
# bell OUT SEMITONES DURATION
bell() {
  local out=$1 f dur=$3
  f=$(hz "$2")
  gen "$W/b1.wav" synth "$dur" sine "$f" fade t 0.002 "$dur" "$(calc "$dur - 0.002")" fade h 0 "$dur" "$dur"
  gen "$W/b2.wav" synth "$dur" sine "$(calc "$f * 2")" fade l 0.002 "$dur" "$(calc "$dur - 0.002")"
  gen "$W/b3.wav" synth "$dur" sine "$(calc "$f * 2.76")" fade l 0.001 "$dur" "$(calc "$dur - 0.001")"
  gen "$W/b4.wav" synth "$(calc "$dur * 0.3")" sine "$(calc "$f * 5.4")" fade l 0.001 "$(calc "$dur * 0.3")" "$(calc "$dur * 0.3 - 0.001")"
  mix "$out" "$W/b1.wav" 0.6 "$W/b2.wav" 0.22 "$W/b3.wav" 0.12 "$W/b4.wav" 0.06
}

# A soft plucked tone (sox's pluck, rounded off with a low-pass).
# pluck OUT SEMITONES DURATION
pluck() {
  local out=$1 dur=$3
  gen "$out" synth "$dur" pluck "$(hz "$2")" lowpass 3500 fade t 0.002 "$dur" "$(calc "$dur * 0.6")" vol 0.7
}

# Scales a file so its RMS level is $2 dBFS, but never lets its peak pass $3 dBFS.
level() {
  local f=$1 target=$2 ceiling=$3 rms pk g
  read -r rms pk < <(sox "$f" -n stats 2>&1 | awk '/^RMS lev dB/ { r = $4 } /^Pk lev dB/ { p = $4 } END { print r, p }')
  g=$(awk -v t="$target" -v c="$ceiling" -v r="$rms" -v p="$pk" \
      'BEGIN { g = t - r; if (p + g > c) g = c - p; printf "%.2f", g }')
  S "$f" "$W/lv.wav" gain "$g"
  mv "$W/lv.wav" "$f"
}

fx_target=-17   # dBFS RMS for effects
fx_ceiling=-1   # dBFS peak for effects

# ---- effects -------------------------------------------------------------

# click: a short, soft tick (a falling sine with a tiny filtered noise transient).
gen "$W/c1.wav" synth 0.03 sine 1500-700 fade l 0.0005 0.03 0.029
gen "$W/c2.wav" synth 0.006 pinknoise highpass 1500 lowpass 6000 fade l 0 0.006 0.006
mix "$OUT/click.wav" "$W/c1.wav" 0.8 "$W/c2.wav" 0.4
S "$OUT/click.wav" "$W/t.wav" lowpass 5000 && mv "$W/t.wav" "$OUT/click.wav"

# select: a quick upward blip.
gen "$W/s1.wav" synth 0.08 sine 880-1320 fade h 0.004 0.08 0.06
gen "$W/s2.wav" synth 0.08 triangle 1760-2640 fade l 0.004 0.08 0.07
mix "$OUT/select.wav" "$W/s1.wav" 0.8 "$W/s2.wav" 0.15

# connect1..3: three rising bell notes, one per successive connection (C6, E6, G6).
bell "$OUT/connect1.wav" 15 0.7
bell "$OUT/connect2.wav" 19 0.7
bell "$OUT/connect3.wav" 22 0.7

# update: a whoosh. Low-passed noise ring-modulated by a rising sine is a band of
# noise that glides upward; a little plain pink noise adds air.
gen "$W/w1.wav" synth 0.5 whitenoise lowpass 700 lowpass 700 synth 0.5 sine amod 450:3200
gen "$W/w2.wav" synth 0.5 pinknoise lowpass 5000
mix "$W/whoosh.wav" "$W/w1.wav" 0.8 "$W/w2.wav" 0.12
S "$W/whoosh.wav" "$OUT/update.wav" fade q 0.2 0.5 0.3

# getstart: a rising C major arpeggio.
bell "$W/g0.wav" 3 0.6
bell "$W/g1.wav" 7 0.6
bell "$W/g2.wav" 10 0.6
bell "$W/g3.wav" 15 0.8
delay "$W/g1.wav" "$W/g1d.wav" 0.09
delay "$W/g2.wav" "$W/g2d.wav" 0.18
delay "$W/g3.wav" "$W/g3d.wav" 0.27
mix "$OUT/getstart.wav" "$W/g0.wav" 0.35 "$W/g1d.wav" 0.35 "$W/g2d.wav" 0.35 "$W/g3d.wav" 0.35

# swap: a riffle, like a deck of cards being shuffled: ticks that speed up, then slow.
parts=()
i=0
for gap in 0.034 0.030 0.026 0.022 0.019 0.016 0.014 0.012 0.011 0.011 0.012 0.013 0.015 0.018 0.022 0.027 0.033 0.040; do
  centre=$((2200 + (i % 3) * 500))
  gen "$W/r$i.wav" synth 0.014 pinknoise bandpass "$centre" 1.5o fade l 0 0.014 0.0135 vol "0.$((6 + i % 4))"
  gen "$W/rg$i.wav" trim 0 "$gap"
  parts+=("$W/r$i.wav" "$W/rg$i.wav")
  i=$((i + 1))
done
S "${parts[@]}" "$W/riffle.wav"
S "$W/riffle.wav" "$OUT/swap.wav" lowpass 7000 fade t 0.01 0 0.08

# win: a happy major arpeggio that settles on a ringing C major chord (~1.5 s).
notes=(3 7 10 15 19)
parts=()
for k in "${!notes[@]}"; do
  bell "$W/wn$k.wav" "${notes[$k]}" 0.9
  delay "$W/wn$k.wav" "$W/wnd$k.wav" "$(calc "$k * 0.11")"
  parts+=("$W/wnd$k.wav" 0.3)
done
for k in 3 7 10 15; do
  pluck "$W/wc$k.wav" "$k" 1.0
  delay "$W/wc$k.wav" "$W/wcd$k.wav" 0.55
  parts+=("$W/wcd$k.wav" 0.2)
done
mix "$W/win.wav" "${parts[@]}"
S "$W/win.wav" "$OUT/win.wav" trim 0 1.55 fade t 0 1.55 0.2

# gameover: a slow descending C minor line (G4, Eb4, D4, C4) on a soft triangle (~1.5 s).
notes=(-2 -6 -7 -9)
starts=(0 0.3 0.6 0.9)
lens=(0.4 0.4 0.4 0.65)
parts=()
for k in "${!notes[@]}"; do
  f=$(hz "${notes[$k]}")
  gen "$W/go$k.wav" synth "${lens[$k]}" triangle "$f" synth "${lens[$k]}" sine mix "$(calc "$f / 2")" \
    lowpass 1800 tremolo 5 20 fade h 0.01 "${lens[$k]}" "$(calc "${lens[$k]} * 0.7")"
  delay "$W/go$k.wav" "$W/god$k.wav" "${starts[$k]}"
  parts+=("$W/god$k.wav" 0.6)
done
mix "$OUT/gameover.wav" "${parts[@]}"

# reward: a sparkly chime, a fast run of high bells over a faint glitter of noise.
notes=(15 19 22 27 31 34)
parts=()
for k in "${!notes[@]}"; do
  bell "$W/rw$k.wav" "${notes[$k]}" 0.8
  delay "$W/rw$k.wav" "$W/rwd$k.wav" "$(calc "$k * 0.06")"
  parts+=("$W/rwd$k.wav" 0.3)
done
gen "$W/glit.wav" synth 1.0 whitenoise vol 0.5 sinc 7000 tremolo 23 90 fade q 0.1 1.0 0.7
parts+=("$W/glit.wav" 0.02)
mix "$W/reward.wav" "${parts[@]}"
S "$W/reward.wav" "$OUT/reward.wav" trim 0 1.2 fade t 0 1.2 0.25

for f in click select connect1 connect2 connect3 update getstart swap win gameover reward; do
  level "$OUT/$f.wav" "$fx_target" "$fx_ceiling"
done

# ---- music ---------------------------------------------------------------
# 100 BPM in 4/4: an eighth note is 0.3 s = 13230 samples, so every note starts on
# an exact sample and the 8-bar loop is exactly 8 * 105840 samples (19.2 s).
E=13230
BAR=$((8 * E))
LOOP=$((8 * BAR))

# Silence of n eighths.
rest() { gen "$1" trim 0 "$(( $2 * E ))s"; }

# Melody voice: a music-box tone that decays to zero inside its own slot.
# mnote OUT SEMITONES EIGHTHS
mnote() {
  local out=$1 f n=$(( $3 * E ))
  f=$(hz "$2")
  gen "$W/m1.wav" synth "${n}s" sine "$f" fade p 264s "${n}s" "$(( n - 265 ))s"
  gen "$W/m2.wav" synth "${n}s" sine "$(calc "$f * 2")" fade l 176s "${n}s" "$(( n - 177 ))s"
  gen "$W/m3.wav" synth "${n}s" sine "$(calc "$f * 3")" fade l 88s "${n}s" "$(( n - 89 ))s"
  mix "$out" "$W/m1.wav" 0.7 "$W/m2.wav" 0.18 "$W/m3.wav" 0.06
}

# Bass voice: a round low triangle.
# bnote OUT SEMITONES EIGHTHS
bnote() {
  local out=$1 n=$(( $3 * E ))
  gen "$out" synth "${n}s" triangle "$(hz "$2")" lowpass 700 fade h 0.01 "${n}s" "$(( n * 6 / 10 ))s"
}

# Pad voice: a soft triad swelling in and out over one bar.
# pad OUT SEMI1 SEMI2 SEMI3
pad() {
  local out=$1
  gen "$W/p1.wav" synth "${BAR}s" triangle "$(hz "$2")" lowpass 1200 fade q 0.6 "${BAR}s" 1.0
  gen "$W/p2.wav" synth "${BAR}s" triangle "$(hz "$3")" lowpass 1200 fade q 0.6 "${BAR}s" 1.0
  gen "$W/p3.wav" synth "${BAR}s" triangle "$(hz "$4")" lowpass 1200 fade q 0.6 "${BAR}s" 1.0
  mix "$out" "$W/p1.wav" 0.33 "$W/p2.wav" 0.33 "$W/p3.wav" 0.33
}

# Melody: "note:eighths" per bar, "r" is a rest; each bar adds up to 8 eighths.
# Chords: C G Am F | C G F G, so bar 8 leads back into bar 1.
melody=(
  "7:2 10:1 12:1 10:2 7:2"
  "5:2 10:1 14:1 17:2 14:2"
  "15:2 14:1 12:1 7:2 12:2"
  "12:2 10:1 8:1 3:2 r:2"
  "10:2 7:1 10:1 15:3 r:1"
  "14:2 17:1 14:1 10:2 5:2"
  "3:1 8:1 12:2 10:1 8:1 12:2"
  "10:2 5:1 8:1 7:2 5:2"
)
# Bass: root then fifth, two half notes per bar.
bass=("-21 -14" "-26 -19" "-24 -17" "-28 -21" "-21 -14" "-26 -19" "-28 -21" "-26 -19")
# Pad triads per bar.
pads=("-9 -5 -2" "-14 -10 -7" "-12 -9 -5" "-16 -12 -9" "-9 -5 -2" "-14 -10 -7" "-16 -12 -9" "-14 -10 -7")

mparts=() bparts=() pparts=()
for b in $(seq 0 7); do
  k=0
  for item in ${melody[$b]}; do
    note=${item%%:*}
    len=${item##*:}
    f="$W/mel-$b-$k.wav"
    if [ "$note" = r ]; then rest "$f" "$len"; else mnote "$f" "$note" "$len"; fi
    mparts+=("$f")
    k=$((k + 1))
  done
  read -r r5 f5 <<<"${bass[$b]}"
  bnote "$W/bass-$b-0.wav" "$r5" 4
  bnote "$W/bass-$b-1.wav" "$f5" 4
  bparts+=("$W/bass-$b-0.wav" "$W/bass-$b-1.wav")
  # shellcheck disable=SC2086
  pad "$W/pad-$b.wav" ${pads[$b]}
  pparts+=("$W/pad-$b.wav")
done
S "${mparts[@]}" "$W/melody.wav"
S "${bparts[@]}" "$W/bass.wav"
S "${pparts[@]}" "$W/pads.wav"
mix "$W/loop.wav" "$W/melody.wav" 0.55 "$W/bass.wav" 0.35 "$W/pads.wav" 0.22

for v in melody bass pads loop; do
  got=$(soxi -s "$W/$v.wav")
  if [ "$got" != "$LOOP" ]; then echo "music: $v is $got samples, expected $LOOP" >&2; exit 1; fi
done

# Reverb rings over the loop point, so render three copies in a row and keep the
# middle one: its start then carries the tail of the loop's own end, and playing
# it on repeat is continuous.
S "$W/loop.wav" "$W/loop.wav" "$W/loop.wav" "$W/loop3.wav"
S "$W/loop3.wav" -c 2 "$W/wet.wav" remix 1 1 vol 0.5 reverb 45 50 80 100 12 trim "${LOOP}s" "${LOOP}s"
level "$W/wet.wav" -24 -3
S "$W/wet.wav" -C 3 "$OUT/music.ogg"

# ---- report --------------------------------------------------------------
for f in "$OUT"/*.wav "$OUT"/*.ogg; do
  sox "$f" -n stats 2>&1 | awk -v n="$(basename "$f")" -v d="$(soxi -D "$f")" \
    '/^RMS lev dB/ { r = $4 } /^Pk lev dB/ { p = $4 } END { printf "%-14s %6.2fs  RMS %6.1f dB  peak %6.1f dB\n", n, d, r, p }'
done
