#!/usr/bin/env bash
# Synthesises the game's sound effects with sox (Debian package "sox"). The output is committed;
# run this only to change a sound. Everything here is our own: simple synthesis, no samples.
set -euo pipefail
cd "$(dirname "$0")"
out=../../src/Game/Resources/sound/sfx
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
rate=22050

# note NAME DURATION: a soft mallet tone (pluck plus a quiet sine an octave up), with a short tail
note() {
  sox -n -r $rate -c 1 -b 16 "$tmp/n_$1_$2.wav" synth "$2" pluck "$1" synth "$2" sine mix "$(python3 -c "
import re
n='$1'; names={'C':0,'D':2,'E':4,'F':5,'G':7,'A':9,'B':11}
m=re.match(r'([A-G])(#?)(\d)',n); semi=names[m[1]]+(1 if m[2] else 0)+12*(int(m[3])+1)
print(round(440*2**((semi+12-69)/12),2))")" lowpass 2500 fade q 0.005 "$2" 0.06 vol 0.8
  echo "$tmp/n_$1_$2.wav"
}

# The boss's chant: our own ten-note pentatonic phrase, fast then held, exactly 4.000 s.
chant() {
  local beat=$1 files=()
  for n in G4 A4 C5 A4 G4 E4 G4 A4; do files+=("$(note $n "$beat")"); done
  files+=("$(note D5 $(python3 -c "print(round($beat*2,4))"))")
  files+=("$(note C5 $(python3 -c "print(round($beat*3,4))"))")
  sox "${files[@]}" "$tmp/chant_$beat.wav"
}
chant 0.3077
sox "$tmp/chant_0.3077.wav" -r $rate -c 1 -b 16 "$out/Mugunghwa_purity_4sec.wav" pad 0 1 trim 0 4.0 fade t 0 4.0 0.15 norm -3
# the relaxed full-length version the lobby preloads
chant 0.42
sox "$tmp/chant_0.42.wav" -r $rate -c 1 -b 16 "$out/Mugunghwa_purity.wav" pad 0 0.5 fade t 0 0 0.3 norm -3

# A burst of four gunshots: noise cracks with a fast decay over a low thump.
shot() {
  sox -n -r $rate -c 1 -b 16 "$tmp/crack$1.wav" synth 0.12 whitenoise lowpass "$2" fade q 0.001 0.12 0.11 vol 0.9
  sox -n -r $rate -c 1 -b 16 "$tmp/thump$1.wav" synth 0.12 sine "$3"-40 fade q 0.001 0.12 0.1 vol 0.9
  sox -m "$tmp/crack$1.wav" "$tmp/thump$1.wav" "$tmp/shot$1.wav"
  echo "$tmp/shot$1.wav"
}
burst() {
  local s; s=$(shot "$1" "$2" "$3")
  sox "$s" "$s" "$s" "$s" "$tmp/burst$1.wav"
  sox "$tmp/burst$1.wav" "$out/$4.wav" reverb 20 50 30 pad 0 0.2 norm -1
}
burst a 3500 110 Gun_4_1
burst b 2600 90 Gun_4_2

# The button click: a short, soft tick.
sox -n -r $rate -c 1 -b 16 "$out/Button.wav" synth 0.05 sine 1800 fade q 0.001 0.05 0.045 vol 0.6 norm -6
for f in "$out"/*.wav; do printf '%s %s s\n' "$(basename "$f")" "$(soxi -D "$f")"; done
