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

# The red-light cue as the boss starts to turn: a short falling two-tone buzz, over before the turn ends.
sox -n -r $rate -c 1 -b 16 "$tmp/cue_hi.wav" synth 0.12 square 880 vol 0.35 lowpass 2400 fade q 0.004 0.12 0.02
sox -n -r $rate -c 1 -b 16 "$tmp/cue_lo.wav" synth 0.18 square 587 vol 0.35 lowpass 2000 fade q 0.004 0.18 0.08
sox "$tmp/cue_hi.wav" "$tmp/cue_lo.wav" "$out/RlglRedCue.wav" norm -4

# ---- tug of war ----
# A tap on the rope: a short breathy whoosh of band-passed noise with a faint creak under it.
sox -n -r $rate -c 1 -b 16 "$tmp/tug_air.wav" synth 0.16 pinknoise band 1100 700 fade h 0.03 0.16 0.1 vol 0.9
sox -n -r $rate -c 1 -b 16 "$tmp/tug_creak.wav" synth 0.16 sawtooth 140-110 lowpass 900 tremolo 38 80 fade q 0.01 0.16 0.08 vol 0.35
sox -m "$tmp/tug_air.wav" "$tmp/tug_creak.wav" "$out/TugTap.wav" norm -6
# The knife coming down: a bright metallic ring over a short scrape.
sox -n -r $rate -c 1 -b 16 "$tmp/knife_ring.wav" synth 0.7 sine 2350 synth 0.7 sine mix 3520 fade q 0.002 0.7 0.65 vol 0.6
sox -n -r $rate -c 1 -b 16 "$tmp/knife_scrape.wav" synth 0.7 whitenoise vol 0.35 highpass 3000 fade q 0.002 0.7 0.62
sox -m "$tmp/knife_ring.wav" "$tmp/knife_scrape.wav" "$out/TugKnife.wav" pad 0 0.2 reverb 25 50 40 norm -3
# The rope snapping: a sharp crack and a quick low thump, with a short fray of noise.
sox -n -r $rate -c 1 -b 16 "$tmp/snap_crack.wav" synth 0.3 whitenoise vol 0.5 highpass 1200 fade q 0.001 0.3 0.27
sox -n -r $rate -c 1 -b 16 "$tmp/snap_thump.wav" synth 0.3 sine 160-60 fade q 0.001 0.3 0.25 vol 0.8
sox -m "$tmp/snap_crack.wav" "$tmp/snap_thump.wav" "$out/TugRopeSnap.wav" norm -2
# A figure landing in the pit: a dull low thud.
sox -n -r $rate -c 1 -b 16 "$tmp/thud_body.wav" synth 0.35 sine 95-45 fade q 0.002 0.35 0.3 vol 0.9
sox -n -r $rate -c 1 -b 16 "$tmp/thud_dust.wav" synth 0.35 brownnoise lowpass 400 fade q 0.002 0.35 0.3 vol 0.7
sox -m "$tmp/thud_body.wav" "$tmp/thud_dust.wav" "$out/TugThud.wav" norm -3
# The match stings: a bright rising figure for a win, a falling one for a loss.
sox "$(note C5 0.12)" "$(note E5 0.12)" "$(note G5 0.12)" "$(note C6 0.5)" "$out/TugWin.wav" norm -3
sox "$(note G4 0.2)" "$(note D#4 0.2)" "$(note C4 0.7)" "$tmp/lose.wav"
sox "$tmp/lose.wav" "$out/TugLose.wav" lowpass 1800 norm -3
# ---- marbles ----
# The flick: a thumb snapping a marble away, a soft low tick over a short breath of air.
sox -n -r $rate -c 1 -b 16 "$tmp/flick_tick.wav" synth 0.09 sine 900-500 fade q 0.001 0.09 0.08 vol 0.8
sox -n -r $rate -c 1 -b 16 "$tmp/flick_air.wav" synth 0.09 pinknoise band 2200 1200 fade h 0.005 0.09 0.07 vol 0.5
sox -m "$tmp/flick_tick.wav" "$tmp/flick_air.wav" "$out/MarbleFlick.wav" norm -6
# Glass on glass: a bright, very short click with two high partials.
sox -n -r $rate -c 1 -b 16 "$out/MarbleClack.wav" synth 0.12 sine 3150 synth 0.12 sine mix 4720 fade q 0.001 0.12 0.11 norm -4
# A marble dropping into the hole: a hollow knock and two quick settling taps.
sox -n -r $rate -c 1 -b 16 "$tmp/drop_knock.wav" synth 0.16 sine 420-260 fade q 0.001 0.16 0.14 vol 0.9
sox -n -r $rate -c 1 -b 16 "$tmp/drop_tap.wav" synth 0.07 sine 2600 fade q 0.001 0.07 0.06 vol 0.45
sox "$tmp/drop_knock.wav" "$tmp/drop_tap.wav" "$tmp/drop_tap.wav" "$out/MarbleDrop.wav" reverb 15 50 20 norm -3
# The game's stings: a rising run for a win, a falling one for a loss.
sox "$(note E5 0.1)" "$(note G5 0.1)" "$(note B5 0.1)" "$(note E6 0.55)" "$out/MarbleWin.wav" norm -3
sox "$(note A4 0.18)" "$(note F4 0.18)" "$(note D4 0.65)" "$tmp/marble_lose.wav"
sox "$tmp/marble_lose.wav" "$out/MarbleLose.wav" lowpass 1600 norm -3

# ---- glass bridge ----
# The preview's flash: a small glassy bell (two high partials, a long soft tail).
sox -n -r $rate -c 1 -b 16 "$tmp/chime_a.wav" synth 0.6 sine 1568 fade q 0.002 0.6 0.55 vol 0.6
sox -n -r $rate -c 1 -b 16 "$tmp/chime_b.wav" synth 0.6 sine 3951 fade q 0.002 0.6 0.4 vol 0.25
sox -m "$tmp/chime_a.wav" "$tmp/chime_b.wav" "$out/GlassChime.wav" reverb 30 50 40 norm -6
# A jump: a short rising breath of band-passed noise.
sox -n -r $rate -c 1 -b 16 "$tmp/jump_air.wav" synth 0.22 pinknoise band 900 600 fade h 0.05 0.22 0.12 vol 0.8
sox -n -r $rate -c 1 -b 16 "$tmp/jump_tone.wav" synth 0.22 sine 300-620 fade q 0.01 0.22 0.15 vol 0.3
sox -m "$tmp/jump_air.wav" "$tmp/jump_tone.wav" "$out/GlassJump.wav" norm -6
# Landing on glass that holds: a dull knock with a clear ring on top.
sox -n -r $rate -c 1 -b 16 "$tmp/land_knock.wav" synth 0.25 sine 180-90 fade q 0.001 0.25 0.2 vol 0.8
sox -n -r $rate -c 1 -b 16 "$tmp/land_ring.wav" synth 0.4 sine 2637 synth 0.4 sine mix 3520 fade q 0.001 0.4 0.38 vol 0.35
sox -m "$tmp/land_knock.wav" "$tmp/land_ring.wav" "$out/GlassLand.wav" norm -4
# Glass giving way: a dry crackle of fast clicks that tightens.
sox -n -r $rate -c 1 -b 16 "$tmp/crack_noise.wav" synth 0.5 whitenoise highpass 2500 tremolo 31 90 fade q 0.002 0.5 0.1 vol 0.6
sox -n -r $rate -c 1 -b 16 "$tmp/crack_creak.wav" synth 0.5 square 2100-1500 lowpass 4000 tremolo 17 95 fade q 0.002 0.5 0.2 vol 0.2
sox -m "$tmp/crack_noise.wav" "$tmp/crack_creak.wav" "$out/GlassCrack.wav" norm -4
# The shatter: a bright burst of noise with scattered high tinkles.
sox -n -r $rate -c 1 -b 16 "$tmp/shatter_burst.wav" synth 0.9 whitenoise highpass 1800 fade q 0.001 0.9 0.85 vol 0.7
sox -n -r $rate -c 1 -b 16 "$tmp/shatter_tink.wav" synth 0.9 sine 4200 synth 0.9 sine mix 5600 tremolo 23 100 fade q 0.001 0.9 0.8 vol 0.35
sox -m "$tmp/shatter_burst.wav" "$tmp/shatter_tink.wav" "$out/GlassShatter.wav" reverb 30 50 50 norm -2
# Falling: a long whistle that drops in pitch.
sox -n -r $rate -c 1 -b 16 "$out/GlassFall.wav" synth 1.6 sine 1300-260 tremolo 6 20 fade q 0.05 1.6 0.4 vol 0.5 norm -8
# Hitting the ground far below: a deep thud with a puff of dust.
sox -n -r $rate -c 1 -b 16 "$tmp/gthud_body.wav" synth 0.45 sine 80-38 fade q 0.002 0.45 0.4 vol 0.9
sox -n -r $rate -c 1 -b 16 "$tmp/gthud_dust.wav" synth 0.45 brownnoise lowpass 350 fade q 0.002 0.45 0.4 vol 0.7
sox -m "$tmp/gthud_body.wav" "$tmp/gthud_dust.wav" "$out/GlassThud.wav" norm -2
# The stings: a glassy rising run for a win, a slow falling one for a loss.
sox "$(note E5 0.1)" "$(note G5 0.1)" "$(note B5 0.1)" "$(note E6 0.55)" "$tmp/gwin.wav"
sox "$tmp/gwin.wav" "$out/GlassWin.wav" reverb 25 50 40 norm -3
sox "$(note A4 0.22)" "$(note F4 0.22)" "$(note D4 0.7)" "$tmp/glose.wav"
sox "$tmp/glose.wav" "$out/GlassLose.wav" lowpass 1600 norm -3
# ---- the runner ----
# Eating: a quick rising "pop" with a soft crunch.
sox -n -r $rate -c 1 -b 16 "$tmp/eat_pop.wav" synth 0.12 sine 520-1180 fade q 0.002 0.12 0.07 vol 0.8
sox -n -r $rate -c 1 -b 16 "$tmp/eat_crunch.wav" synth 0.12 pinknoise band 2600 1400 fade q 0.002 0.12 0.1 vol 0.35
sox -m "$tmp/eat_pop.wav" "$tmp/eat_crunch.wav" "$out/RunEat.wav" norm -5
# A punch landing: a short body thump under a slap of noise.
sox -n -r $rate -c 1 -b 16 "$tmp/punch_thump.wav" synth 0.18 sine 150-55 fade q 0.001 0.18 0.15 vol 0.9
sox -n -r $rate -c 1 -b 16 "$tmp/punch_slap.wav" synth 0.08 whitenoise lowpass 3200 fade q 0.001 0.08 0.07 vol 0.6
sox -m "$tmp/punch_thump.wav" "$tmp/punch_slap.wav" "$out/RunPunch.wav" pad 0 0.05 norm -2
# The fight's call: two low drum hits and a brass-like rising fifth.
sox -n -r $rate -c 1 -b 16 "$tmp/drum.wav" synth 0.25 sine 90-45 fade q 0.002 0.25 0.2 vol 0.9
sox -n -r $rate -c 1 -b 16 "$tmp/horn1.wav" synth 0.3 sawtooth 220 lowpass 1400 fade q 0.02 0.3 0.08 vol 0.45
sox -n -r $rate -c 1 -b 16 "$tmp/horn2.wav" synth 0.6 sawtooth 330 lowpass 1600 fade q 0.02 0.6 0.3 vol 0.45
sox "$tmp/drum.wav" "$tmp/drum.wav" "$tmp/horn1.wav" "$tmp/horn2.wav" "$out/RunBattle.wav" reverb 20 50 30 norm -3
# The knock-out: a heavy thud with a falling whistle.
sox -n -r $rate -c 1 -b 16 "$tmp/ko_thud.wav" synth 0.5 sine 110-35 fade q 0.002 0.5 0.4 vol 0.9
sox -n -r $rate -c 1 -b 16 "$tmp/ko_whistle.wav" synth 0.5 sine 1500-500 fade q 0.01 0.5 0.3 vol 0.3
sox -m "$tmp/ko_thud.wav" "$tmp/ko_whistle.wav" "$out/RunKo.wav" norm -2
# The stings: a bright fanfare for the win, a sagging phrase for the loss.
sox "$(note C5 0.1)" "$(note E5 0.1)" "$(note G5 0.1)" "$(note E5 0.1)" "$(note G5 0.12)" "$(note C6 0.6)" "$out/RunWin.wav" norm -3
sox "$(note E4 0.22)" "$(note D4 0.22)" "$(note A#3 0.8)" "$tmp/run_lose.wav"
sox "$tmp/run_lose.wav" "$out/RunLose.wav" lowpass 1600 norm -3
for f in "$out"/*.wav; do printf '%s %s s\n' "$(basename "$f")" "$(soxi -D "$f")"; done

# ---- the round ----
# A finished round: a quick rising run, then a held bright chord with a soft shimmer of noise.
sox "$(note G4 0.09)" "$(note C5 0.09)" "$(note E5 0.09)" "$(note G5 0.09)" "$tmp/round_run.wav"
sox -m "$(note C5 1.1)" "$(note E5 1.1)" "$(note G5 1.1)" "$(note C6 1.1)" "$tmp/round_chord.wav"
sox -n -r $rate -c 1 -b 16 "$tmp/round_air.wav" synth 1.1 pinknoise highpass 5000 fade h 0.05 1.1 0.8 vol 0.12
sox -m "$tmp/round_chord.wav" "$tmp/round_air.wav" "$tmp/round_hold.wav"
sox "$tmp/round_run.wav" "$tmp/round_hold.wav" "$out/RoundCheer.wav" reverb 30 50 50 norm -3
