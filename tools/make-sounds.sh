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

# A wooden bar: the fundamental with the bar's fourth-octave overtone and a faint tenth,
# both gone in a few tens of milliseconds, and a short knock of filtered noise.
# marimba OUT SEMITONES DURATION
marimba() {
  local out=$1 f dur=$3
  f=$(hz "$2")
  gen "$W/k1.wav" synth "$dur" sine "$f" fade t 0.003 "$dur" "$(calc "$dur - 0.003")" fade h 0 "$dur" "$(calc "$dur * 0.9")"
  gen "$W/k2.wav" synth 0.12 sine "$(calc "$f * 3.93")" fade l 0.002 0.12 0.118
  gen "$W/k3.wav" synth 0.04 sine "$(calc "$f * 9.2")" fade l 0.001 0.04 0.039
  gen "$W/k4.wav" synth 0.012 pinknoise bandpass "$(calc "$f * 2")" 1o fade l 0 0.012 0.012
  mix "$out" "$W/k1.wav" 0.7 "$W/k2.wav" 0.14 "$W/k3.wav" 0.03 "$W/k4.wav" 0.1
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

# update: an airy whoosh, a band of noise that glides up from 600 Hz to 4 kHz as it
# swells and fades. One piece of noise is cut into overlapping slices, each band-passed a
# little higher; their triangular windows add up to one, so the sweep is smooth. Nothing
# of it lies in the low register, where it would rumble.
gen "$W/wn.wav" synth 0.5 pinknoise
parts=()
for k in $(seq 0 13); do
  t=$(calc "$k * 0.03")
  f=$(awk -v k="$k" 'BEGIN { printf "%.0f", 600 * (4000 / 600) ^ (k / 13) }')
  S "$W/wn.wav" "$W/ws$k.wav" trim "$t" 0.06 bandpass "$f" 0.6o fade t 0.03 0.06 0.03 pad "$t"
  parts+=("$W/ws$k.wav" 1)
done
mix "$W/whoosh.wav" "${parts[@]}"
S "$W/whoosh.wav" "$OUT/update.wav" highpass 300 highpass 300 lowpass 6500 fade q 0.16 0 0.2

# getstart: "ready, go": two wooden grace notes (G5, A5) run up into an open fifth
# (G5 + D6) on a marimba, over a soft breath of air that rises into it. The fifth on G
# leads into the music, which starts on C; the bells stay for connects and the win.
marimba "$W/g0.wav" 10 0.25
marimba "$W/g1.wav" 12 0.25
marimba "$W/g2.wav" 10 0.9
marimba "$W/g3.wav" 17 0.9
delay "$W/g1.wav" "$W/g1d.wav" 0.08
delay "$W/g2.wav" "$W/g2d.wav" 0.16
delay "$W/g3.wav" "$W/g3d.wav" 0.16
gen "$W/gair.wav" synth 0.2 pinknoise highpass 800 lowpass 5000 fade q 0.18 0.2 0.02
mix "$OUT/getstart.wav" "$W/g0.wav" 0.3 "$W/g1d.wav" 0.3 "$W/g2d.wav" 0.32 "$W/g3d.wav" 0.4 "$W/gair.wav" 0.08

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
  # A soft sine an octave up rounds the triangle; nothing under it, so it does not boom.
  gen "$W/go$k.wav" synth "${lens[$k]}" triangle "$f" synth "${lens[$k]}" sine mix "$(calc "$f * 2")" \
    highpass 150 lowpass 1800 tremolo 5 20 fade h 0.01 "${lens[$k]}" "$(calc "${lens[$k]} * 0.7")"
  delay "$W/go$k.wav" "$W/god$k.wav" "${starts[$k]}"
  parts+=("$W/god$k.wav" 0.6)
done
mix "$OUT/gameover.wav" "${parts[@]}"

# reward: a chime, a quick run of bells up to C7 over a faint shimmer of noise. It sits
# at the connects' loudness and no brighter: the top bells are softened, nothing above
# 8 kHz.
notes=(15 19 22 27)
parts=()
for k in "${!notes[@]}"; do
  bell "$W/rw$k.wav" "${notes[$k]}" 0.9
  delay "$W/rw$k.wav" "$W/rwd$k.wav" "$(calc "$k * 0.07")"
  parts+=("$W/rwd$k.wav" 0.3)
done
gen "$W/glit.wav" synth 1.0 whitenoise vol 0.5 sinc -t 500 3000-7000 tremolo 23 90 fade q 0.1 1.0 0.7
parts+=("$W/glit.wav" 0.012)
mix "$W/reward.wav" "${parts[@]}"
S "$W/reward.wav" "$OUT/reward.wav" lowpass 7000 trim 0 1.2 fade t 0 1.2 0.25

# RMS targets (dBFS), so that the loudness (EBU R128, tools/measure-sounds.sh) of each
# sits where it should: the connects the reference, the reward with them, the whoosh
# that follows most matches in sliding levels well below them.
targets=(click:-17 select:-17 connect1:-17 connect2:-17 connect3:-17 update:-24 getstart:-18.5
         swap:-17 win:-17 gameover:-17 reward:-20.5)
for t in "${targets[@]}"; do
  level "$OUT/${t%%:*}.wav" "${t##*:}" "$fx_ceiling"
done

# ---- music ---------------------------------------------------------------
# 100 BPM in 4/4: an eighth note is 0.3 s = 13230 samples, so every note starts on an
# exact sample. Two sections of 8 bars, 16 bars in all: exactly 16 * 105840 samples
# (38.4 s). A: a music box over bass and pads. B: a soft flute over plucked arpeggios.
# The bass sits in the tenor range (130-220 Hz) and carries overtones, so it is heard
# on small speakers and leaves the low register to the effects' silence.
E=13230
BAR=$((8 * E))
LOOP=$((16 * BAR))

# Silence of n eighths.
rest() { gen "$1" trim 0 "$(( $2 * E ))s"; }

# Music box (section A): a tone that decays to zero inside its own slot.
# mnote OUT SEMITONES EIGHTHS
mnote() {
  local out=$1 f n=$(( $3 * E ))
  f=$(hz "$2")
  gen "$W/m1.wav" synth "${n}s" sine "$f" fade p 264s "${n}s" "$(( n - 265 ))s"
  gen "$W/m2.wav" synth "${n}s" sine "$(calc "$f * 2")" fade l 176s "${n}s" "$(( n - 177 ))s"
  gen "$W/m3.wav" synth "${n}s" sine "$(calc "$f * 3")" fade l 88s "${n}s" "$(( n - 89 ))s"
  mix "$out" "$W/m1.wav" 0.7 "$W/m2.wav" 0.18 "$W/m3.wav" 0.06
}

# Flute (section B): a held, gently wavering tone with a soft start and end.
# fnote OUT SEMITONES EIGHTHS
fnote() {
  local out=$1 f n=$(( $3 * E ))
  f=$(hz "$2")
  gen "$W/f1.wav" synth "${n}s" sine "$f"
  gen "$W/f2.wav" synth "${n}s" sine "$(calc "$f * 2")"
  gen "$W/f3.wav" synth "${n}s" sine "$(calc "$f * 3")"
  mix "$W/f.wav" "$W/f1.wav" 0.8 "$W/f2.wav" 0.12 "$W/f3.wav" 0.04
  S "$W/f.wav" "$out" tremolo 5 12 fade h 0.03 "${n}s" 0.09
}

# Bass: a round plucked tone, its second and third harmonics louder than a triangle's;
# nothing under 90 Hz.
# bnote OUT SEMITONES EIGHTHS
bnote() {
  local out=$1 f n=$(( $3 * E ))
  f=$(hz "$2")
  gen "$W/q1.wav" synth "${n}s" sine "$f"
  gen "$W/q2.wav" synth "${n}s" sine "$(calc "$f * 2")"
  gen "$W/q3.wav" synth "${n}s" sine "$(calc "$f * 3")"
  mix "$W/q.wav" "$W/q1.wav" 0.55 "$W/q2.wav" 0.3 "$W/q3.wav" 0.12
  S "$W/q.wav" "$out" highpass 90 fade h 0.008 "${n}s" "$(( n * 7 / 10 ))s"
}

# Arpeggio (section B): a soft plucked string.
# anote OUT SEMITONES EIGHTHS
anote() {
  local out=$1 n=$(( $3 * E ))
  gen "$out" synth "${n}s" pluck "$(hz "$2")" lowpass 3000 fade t 0.002 "${n}s" "$(( n * 6 / 10 ))s" vol 0.7
}

# Pad: a soft triad (voiced from middle C up) swelling in and out over one bar.
# pad OUT SEMI1 SEMI2 SEMI3
pad() {
  local out=$1
  gen "$W/p1.wav" synth "${BAR}s" triangle "$(hz "$2")" lowpass 1200 fade q 0.1 "${BAR}s" 0.25
  gen "$W/p2.wav" synth "${BAR}s" triangle "$(hz "$3")" lowpass 1200 fade q 0.1 "${BAR}s" 0.25
  gen "$W/p3.wav" synth "${BAR}s" triangle "$(hz "$4")" lowpass 1200 fade q 0.1 "${BAR}s" 0.25
  mix "$out" "$W/p1.wav" 0.33 "$W/p2.wav" 0.33 "$W/p3.wav" 0.33
}

# Chords: A  C G Am F | C G F G      B  Am F C G | Am F Dm G
# Each leads into the other and B's last bar back into A's first.
# Melody: "note:eighths" per bar, "r" is a rest; each bar adds up to 8 eighths.
melody=(
  "7:2 10:1 12:1 10:2 7:2"
  "5:2 10:1 14:1 17:2 14:2"
  "15:2 14:1 12:1 7:2 12:2"
  "12:2 10:1 8:1 3:2 r:2"
  "10:2 7:1 10:1 15:3 r:1"
  "14:2 17:1 14:1 10:2 5:2"
  "3:1 8:1 12:2 10:1 8:1 12:2"
  "10:2 5:1 8:1 7:2 5:2"
  "12:3 10:1 7:2 12:2"
  "15:3 12:1 8:2 12:2"
  "10:2 7:2 3:2 7:2"
  "5:2 7:1 10:1 14:4"
  "12:3 15:1 19:2 15:2"
  "17:3 15:1 12:2 8:2"
  "8:2 12:2 17:2 15:1 12:1"
  "14:4 10:2 r:2"
)
# Bass: root, then fifth (A: half and half; B: dotted half and quarter).
bass=("-21 -14" "-14 -19" "-12 -17" "-16 -21" "-21 -14" "-14 -19" "-16 -21" "-14 -19"
      "-12 -17" "-16 -21" "-21 -14" "-14 -19" "-12 -17" "-16 -21" "-19 -12" "-14 -19")
# Pad triads per bar.
pads=("-9 -5 -2" "-10 -7 -2" "-9 -5 0" "-9 -4 0" "-9 -5 -2" "-10 -7 -2" "-9 -4 0" "-10 -7 -2"
      "-9 -5 0" "-9 -4 0" "-9 -5 -2" "-10 -7 -2" "-9 -5 0" "-9 -4 0" "-7 -4 0" "-10 -7 -2")
# Arpeggio chord tones per bar of B, low to high, played 1 2 3 4 3 2 3 2.
arps=("-9 -5 0 3" "-9 -4 0 3" "-9 -5 -2 3" "-10 -7 -2 2" "-9 -5 0 3" "-9 -4 0 3" "-7 -4 0 5" "-10 -7 -2 2")

mparts=() bparts=() pparts=() aparts=()
for b in $(seq 0 15); do
  k=0
  for item in ${melody[$b]}; do
    note=${item%%:*}
    len=${item##*:}
    f="$W/mel-$b-$k.wav"
    if [ "$note" = r ]; then rest "$f" "$len"
    elif [ "$b" -lt 8 ]; then mnote "$f" "$note" "$len"
    else fnote "$f" "$note" "$len"; fi
    mparts+=("$f")
    k=$((k + 1))
  done
  read -r r5 f5 <<<"${bass[$b]}"
  if [ "$b" -lt 8 ]; then rl=4; fl=4; else rl=6; fl=2; fi
  bnote "$W/bass-$b-0.wav" "$r5" "$rl"
  bnote "$W/bass-$b-1.wav" "$f5" "$fl"
  bparts+=("$W/bass-$b-0.wav" "$W/bass-$b-1.wav")
  read -r -a chord <<<"${pads[$b]}"
  pad "$W/pad-$b.wav" "${chord[@]}"
  pparts+=("$W/pad-$b.wav")
  if [ "$b" -lt 8 ]; then
    rest "$W/arp-$b.wav" 8
    aparts+=("$W/arp-$b.wav")
  else
    read -r -a tones <<<"${arps[$((b - 8))]}"
    k=0
    for idx in 0 1 2 3 2 1 2 1; do
      anote "$W/arp-$b-$k.wav" "${tones[$idx]}" 1
      aparts+=("$W/arp-$b-$k.wav")
      k=$((k + 1))
    done
  fi
done
S "${mparts[@]}" "$W/melody.wav"
S "${bparts[@]}" "$W/bass.wav"
S "${pparts[@]}" "$W/pads.wav"
S "${aparts[@]}" "$W/arps.wav"
mix "$W/loop.wav" "$W/melody.wav" 0.5 "$W/bass.wav" 0.3 "$W/pads.wav" 0.3 "$W/arps.wav" 0.16

for v in melody bass pads arps loop; do
  got=$(soxi -s "$W/$v.wav")
  if [ "$got" != "$LOOP" ]; then echo "music: $v is $got samples, expected $LOOP" >&2; exit 1; fi
done

# Reverb rings over the loop point, so render three copies in a row and keep the
# middle one: its start then carries the tail of the loop's own end, and playing
# it on repeat is continuous.
S "$W/loop.wav" "$W/loop.wav" "$W/loop.wav" "$W/loop3.wav"
S "$W/loop3.wav" -c 2 "$W/wet.wav" remix 1 1 vol 0.5 reverb 45 50 80 100 12 trim "${LOOP}s" "${LOOP}s"
# Played at the music channel's volume (0.3) this sits about 12 LU under the connects.
level "$W/wet.wav" -18.7 -3
S "$W/wet.wav" -C 3 "$OUT/music.ogg"

# ---- report --------------------------------------------------------------
for f in "$OUT"/*.wav "$OUT"/*.ogg; do
  sox "$f" -n stats 2>&1 | awk -v n="$(basename "$f")" -v d="$(soxi -D "$f")" \
    '/^RMS lev dB/ { r = $4 } /^Pk lev dB/ { p = $4 } END { printf "%-14s %6.2fs  RMS %6.1f dB  peak %6.1f dB\n", n, d, r, p }'
done
