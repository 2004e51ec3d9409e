#!/usr/bin/env bash
# Synthesises the candy table's sound effects with sox (Debian package "sox"). The output is
# committed; run this only to change a sound. Everything here is our own: simple synthesis, no samples.
set -euo pipefail
cd "$(dirname "$0")"
out=../../src/Game/Resources/sound/sfx
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
rate=22050
gen() { sox -n -r $rate -c 1 -b 16 "$@"; }

# tone FILE FREQ SECONDS: a soft mallet note (pluck plus a quiet sine an octave up) with a short tail
tone() {
  local up; up=$(awk -v f="$2" 'BEGIN{printf "%.2f", f*2}')
  gen "$1" synth "$3" pluck "$2" synth "$3" sine mix "$up" lowpass 2600 fade q 0.005 "$3" 0.06 vol 0.8
}

# The needle scratching the toffee: a dry grain of high noise.
gen "$tmp/grain.wav" synth 0.07 whitenoise highpass 3200 band 5200 2500 fade q 0.002 0.07 0.06 vol 0.5
sox "$tmp/grain.wav" "$out/DalgonaScratch.wav" norm -12

# An outer piece snapping off: a crisp crack over a tiny woody knock.
gen "$tmp/snap_crack.wav" synth 0.14 whitenoise band 2600 1400 fade q 0.001 0.14 0.12 vol 0.9
gen "$tmp/snap_knock.wav" synth 0.14 sine 520-260 fade q 0.001 0.14 0.11 vol 0.5
sox -m "$tmp/snap_crack.wav" "$tmp/snap_knock.wav" "$out/DalgonaSnap.wav" norm -4

# The shape cracking: a crunchy break, three quick fractures and a low thump.
for i in 1 2 3; do
  f=$((1400 + i * 500))
  gen "$tmp/frac$i.wav" synth 0.09 whitenoise band $f 1200 fade q 0.001 0.09 0.08 vol 0.9
done
sox "$tmp/frac1.wav" "$tmp/frac2.wav" "$tmp/frac3.wav" "$tmp/fracs.wav"
gen "$tmp/crack_thump.wav" synth 0.27 sine 140-55 fade q 0.002 0.27 0.22 vol 0.9
sox -m "$tmp/fracs.wav" "$tmp/crack_thump.wav" "$tmp/crack.wav"
sox "$tmp/crack.wav" "$out/DalgonaCrack.wav" pad 0 0.15 reverb 20 50 30 norm -2

# The strain warning: two quick rising beeps.
gen "$tmp/beep1.wav" synth 0.07 square 880 lowpass 3000 fade q 0.004 0.07 0.02 vol 0.4
gen "$tmp/beep2.wav" synth 0.07 square 1175 lowpass 3000 fade q 0.004 0.07 0.02 vol 0.4
gen "$tmp/gap.wav" trim 0 0.04
sox "$tmp/beep1.wav" "$tmp/gap.wav" "$tmp/beep2.wav" "$out/DalgonaWarn.wav" norm -8

# A tin's lid: a bright metallic ping with a little pop.
gen "$tmp/tin_ring.wav" synth 0.35 sine 1320 synth 0.35 sine mix 1980 fade q 0.002 0.35 0.32 vol 0.5
gen "$tmp/tin_pop.wav" synth 0.35 whitenoise lowpass 1800 fade q 0.001 0.35 0.33 vol 0.3
sox -m "$tmp/tin_ring.wav" "$tmp/tin_pop.wav" "$out/DalgonaTin.wav" norm -5

# One pistol shot: a noise crack over a low thump, with a short room tail.
gen "$tmp/shot_crack.wav" synth 0.16 whitenoise lowpass 3800 fade q 0.001 0.16 0.15 vol 0.9
gen "$tmp/shot_thump.wav" synth 0.16 sine 120-40 fade q 0.001 0.16 0.14 vol 0.9
sox -m "$tmp/shot_crack.wav" "$tmp/shot_thump.wav" "$tmp/shot.wav"
sox "$tmp/shot.wav" "$out/DalgonaShot.wav" reverb 30 50 40 pad 0 0.2 norm -1

# The stings: a sweet rising figure when the shape comes free, a falling one when it breaks.
tone "$tmp/w1.wav" 587.33 0.11; tone "$tmp/w2.wav" 739.99 0.11; tone "$tmp/w3.wav" 880.00 0.11; tone "$tmp/w4.wav" 1174.66 0.55
sox "$tmp/w1.wav" "$tmp/w2.wav" "$tmp/w3.wav" "$tmp/w4.wav" "$out/DalgonaWin.wav" norm -3
tone "$tmp/l1.wav" 440.00 0.22; tone "$tmp/l2.wav" 349.23 0.22; tone "$tmp/l3.wav" 293.66 0.75
sox "$tmp/l1.wav" "$tmp/l2.wav" "$tmp/l3.wav" "$tmp/lose.wav"
sox "$tmp/lose.wav" "$out/DalgonaLose.wav" lowpass 1600 norm -3
for f in "$out"/Dalgona*.wav; do printf '%s %s s\n' "$(basename "$f")" "$(soxi -D "$f")"; done
