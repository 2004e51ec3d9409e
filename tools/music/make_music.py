#!/usr/bin/env python3
"""Composes the game's music and renders it to the Ogg Vorbis files under
src/Game/Resources/sound/bgm. Everything musical here is our own: the progressions, motifs,
patterns and arrangements below are written for this game, and the melodies are grown from them
by a seeded generator, so a run gives the same notes every time.

    python3 tools/music/make_music.py            # every track
    python3 tools/music/make_music.py Lobby Fail # only these
    python3 tools/music/make_music.py --check    # the committed files' figures, nothing rendered

Needs Debian's fluidsynth, fluid-soundfont-gm (the General MIDI bank, MIT licence: its licence
file is copied beside the tracks), sox and vorbis-tools (oggenc). The game needs none of them:
the rendered files are committed.

Each looping track is rendered with a few seconds of tail after its loop point; the tail (the
release and reverb of the last bars) is mixed back onto the start and the file cut at the loop
point, so playing it round and round has no gap and no click. Loudness is set from sox's RMS
figure to LOUDNESS_DB (or a track's own figure), with the peak kept under PEAK_LIMIT."""
import math
import pathlib
import random
import re
import shutil
import struct
import subprocess
import sys
import tempfile

ROOT = pathlib.Path(__file__).resolve().parent.parent.parent
OUT = ROOT / "src/Game/Resources/sound/bgm"
SOUNDFONT = pathlib.Path("/usr/share/sounds/sf2/FluidR3_GM.sf2")
SOUNDFONT_LICENCE = pathlib.Path("/usr/share/doc/fluid-soundfont-gm/copyright")
RATE = 32000            # mono at 32 kHz keeps the files small; the music sits under the effects
QUALITY = "0"           # oggenc quality (about 45 kbit/s for mono)
TAIL_SECONDS = 4.0      # rendered after the loop point and folded back onto the start
LOUDNESS_DB = -16.0     # RMS target in dBFS
PEAK_LIMIT_DB = -1.0    # a louder peak is brought down by a gentle limiter first
TPB = 480               # MIDI ticks per beat

# ---------------------------------------------------------------- theory

SCALES = {
    "major": [0, 2, 4, 5, 7, 9, 11],
    "minor": [0, 2, 3, 5, 7, 8, 10],
    "harmonic": [0, 2, 3, 5, 7, 8, 11],
    "dorian": [0, 2, 3, 5, 7, 9, 10],
    "phrygian": [0, 1, 3, 5, 7, 8, 10],
}
QUALITIES = {"M": [0, 4, 7], "m": [0, 3, 7], "d": [0, 3, 6], "s": [0, 5, 7], "7": [0, 4, 7, 10], "m7": [0, 3, 7, 10], "M7": [0, 4, 7, 11]}
ROMAN = {"i": 0, "bii": 1, "ii": 2, "biii": 3, "iii": 4, "iv": 5, "#iv": 6, "v": 7, "bvi": 8, "vi": 9, "bvii": 10, "vii": 11}
NOTE = {"C": 0, "D": 2, "E": 4, "F": 5, "G": 7, "A": 9, "B": 11}


def pitch(name):
    """'C4' is 60, 'F#3' 54, 'Eb5' 75."""
    m = re.fullmatch(r"([A-G])([#b]?)(-?\d)", name)
    return NOTE[m[1]] + {"#": 1, "b": -1, "": 0}[m[2]] + 12 * (int(m[3]) + 1)


def chord(symbol, key):
    """A chord's pitch classes from a roman symbol in a key: 'i', 'bVI', 'V7', 'iv', 'viio', 'IVsus'.
    Upper case is major, lower case minor, 'o' diminished, 'sus' a suspended fourth."""
    m = re.fullmatch(r"(b|#)?([ivIV]+)(o|sus|7|m7|M7)?", symbol)
    root = ROMAN[((m[1] or "") + m[2]).lower()]
    upper = m[2].isupper()
    q = {"o": "d", "sus": "s", "7": "7", "M7": "M7", "m7": "m7"}.get(m[3] or "", "M" if upper else "m")
    if q == "7" and not upper:
        q = "m7"
    return [(key + root + i) % 12 for i in QUALITIES[q]], (key + root) % 12


def nearest(target, pcs, lo, hi):
    """The pitch in [lo, hi] of one of the pitch classes nearest to target."""
    best = None
    for p in range(lo, hi + 1):
        if p % 12 in pcs and (best is None or abs(p - target) < abs(best - target)):
            best = p
    return best


def step_in_scale(p, steps, scale_pcs):
    """Moves a pitch the given number of scale steps (from the nearest scale tone)."""
    while p % 12 not in scale_pcs:
        p -= 1
    d = 1 if steps > 0 else -1
    for _ in range(abs(steps)):
        p += d
        while p % 12 not in scale_pcs:
            p += d
    return p


# ---------------------------------------------------------------- song model and MIDI writer

class Part:
    def __init__(self, channel, program, volume=100, pan=64, reverb=40):
        self.channel, self.program, self.volume, self.pan, self.reverb = channel, program, volume, pan, reverb
        self.notes = []  # (beat, beats, pitch, velocity)

    def note(self, beat, beats, p, vel):
        self.notes.append((beat, beats, p, max(1, min(127, int(vel)))))


class Song:
    def __init__(self, name, bpm, beats_per_bar, bars, loop=True, seed=1):
        self.name, self.bpm, self.bpb, self.bars, self.loop = name, bpm, beats_per_bar, bars, loop
        self.parts = []
        self.rng = random.Random(seed)
        self.tempo_ramp = None  # (from beat, to beat, final bpm) for a sting's ritardando
        self.loudness = LOUDNESS_DB

    @property
    def beats(self):
        return self.bars * self.bpb

    @property
    def seconds(self):
        return self.beats * 60.0 / self.bpm

    def part(self, *args, **kw):
        p = Part(*args, **kw)
        self.parts.append(p)
        return p

    def human(self, vel, spread=6):
        return vel + self.rng.randint(-spread, spread)

    def write_midi(self, path, tail_seconds):
        def vlq(n):
            out = [n & 0x7F]
            n >>= 7
            while n:
                out.append(0x80 | (n & 0x7F))
                n >>= 7
            return bytes(reversed(out))

        def chunk(events):
            events.sort(key=lambda e: (e[0], e[1]))
            data, last = bytearray(), 0
            for tick, _, msg in events:
                data += vlq(tick - last) + msg
                last = tick
            data += vlq(0) + b"\xff\x2f\x00"
            return b"MTrk" + struct.pack(">I", len(data)) + bytes(data)

        tempo = []
        def set_tempo(tick, bpm):
            us = int(round(60_000_000 / bpm))
            tempo.append((tick, 0, b"\xff\x51\x03" + us.to_bytes(3, "big")))
        set_tempo(0, self.bpm)
        if self.tempo_ramp:
            b0, b1, end_bpm = self.tempo_ramp
            steps = 8
            for i in range(1, steps + 1):
                set_tempo(int((b0 + (b1 - b0) * i / steps) * TPB), self.bpm + (end_bpm - self.bpm) * i / steps)
        tempo.append((0, 0, b"\xff\x58\x04" + bytes([self.bpb, 2, 24, 8])))
        # a silent marker holds the file open for the tail, so the render keeps the release and reverb
        tail_beats = tail_seconds * self.bpm / 60.0
        tempo.append((int((self.beats + tail_beats) * TPB), 0, b"\xff\x01\x04tail"))
        chunks = [chunk(tempo)]
        for part in self.parts:
            ch = part.channel
            ev = [(0, 0, bytes([0xC0 | ch, part.program])),
                  (0, 0, bytes([0xB0 | ch, 7, part.volume])),
                  (0, 0, bytes([0xB0 | ch, 10, part.pan])),
                  (0, 0, bytes([0xB0 | ch, 91, part.reverb])),
                  (0, 0, bytes([0xB0 | ch, 93, 0]))]
            for beat, beats, p, vel in part.notes:
                on = int(round(beat * TPB))
                off = max(on + 1, int(round((beat + beats) * TPB)) - 4)
                ev.append((on, 2, bytes([0x90 | ch, p, vel])))
                ev.append((off, 1, bytes([0x80 | ch, p, 0])))
            chunks.append(chunk(ev))
        head = b"MThd" + struct.pack(">IHHH", 6, 1, len(chunks), TPB)
        path.write_bytes(head + b"".join(chunks))


DRUM = 9
KICK, SIDE, SNARE, CLAP, HAT, HAT_OPEN, PEDAL = 36, 37, 38, 39, 42, 46, 44
TOM_LOW, TOM_MID, TOM_HIGH, TOM_FLOOR = 45, 47, 50, 41
CRASH, RIDE, SHAKER, WOOD_HI, WOOD_LO, TRIANGLE, CABASA = 49, 51, 70, 76, 77, 81, 69


def drums(song, part, pattern, bars, first_bar=0, vel=90, fill_every=0, fill=None):
    """pattern: {drum: 'x...x...' one character per step}, steps spread evenly over a bar;
    'X' accents, 'x' plays, 'o' plays soft. A fill pattern replaces the last bar of every fill_every bars."""
    for bar in range(first_bar, first_bar + bars):
        use = fill if fill and fill_every and (bar - first_bar) % fill_every == fill_every - 1 else pattern
        for drum, steps in use.items():
            n = len(steps)
            for i, c in enumerate(steps):
                if c in "Xxo":
                    v = {"X": vel + 18, "x": vel, "o": vel - 30}[c]
                    part.note(bar * song.bpb + i * song.bpb / n, song.bpb / n, drum, song.human(v, 5))


def melody(song, part, key, scale, progression, motifs, lo, hi, start, vel=92, bar_of=None):
    """Grows a melody over a progression (one chord per bar, or per entry of bar_of) from motifs.
    A motif is a list of (beat in the bar, beats, step): a step of None lands on the chord tone
    nearest the last note, a number moves that many scale steps; 'R' rests. Strong beats are
    pulled onto chord tones, so the same shape sounds right over every chord it meets."""
    scale_pcs = [(key + s) % 12 for s in SCALES[scale]]
    last = start
    for bar, (symbol, motif) in enumerate(zip(progression, motifs)):
        if motif is None:
            continue
        pcs, _ = chord(symbol, key)
        for beat, beats, step in motif:
            if step == "R":
                continue
            if step is None:
                p = nearest(last, pcs, lo, hi)
            else:
                p = step_in_scale(last, step, scale_pcs)
                strong = abs(beat - round(beat)) < 1e-6 and int(round(beat)) % 2 == 0
                if strong and p % 12 not in pcs:
                    p = nearest(p, pcs, lo, hi)
            if p > hi:
                p -= 12
            if p < lo:
                p += 12
            at = (bar if bar_of is None else bar_of[bar]) * song.bpb + beat
            part.note(at, beats, p, song.human(vel + (8 if beat == 0 else 0)))
            last = p


def shape(rng, bpb, rhythm, direction=1):
    """A motif from a rhythm (beat, beats) with a seeded contour that leans one way."""
    out = []
    for i, (beat, beats) in enumerate(rhythm):
        if i == 0:
            out.append((beat, beats, None))
        else:
            step = rng.choice([1, 1, 2, -1, -1, -2, 0, 3]) * (1 if rng.random() < 0.6 else -1) * direction
            out.append((beat, beats, step))
    return out


def chords_block(song, part, key, progression, octave_lo, vel, beats=None, per_bar=1, voicing=3):
    """Held chords, voiced close above octave_lo."""
    for bar, symbol in enumerate(progression):
        pcs, _ = chord(symbol, key)
        notes = sorted(nearest(octave_lo + i * 4, pcs, octave_lo, octave_lo + 16) for i in range(voicing))
        notes = sorted(set(notes))
        span = song.bpb / per_bar
        for k in range(per_bar):
            for p in notes:
                part.note(bar * song.bpb + k * span, beats or span, p, song.human(vel, 4))


def bass_line(song, part, key, progression, octave, pattern, vel):
    """pattern: list of (beat, beats, interval) with interval 0 root, 7 fifth, 12 octave, 'r' a passing step to the next root."""
    for bar, symbol in enumerate(progression):
        _, root = chord(symbol, key)
        nxt = chord(progression[(bar + 1) % len(progression)], key)[1]
        base = octave + ((root - octave) % 12)
        for beat, beats, iv in pattern:
            if iv == "r":
                target = octave + ((nxt - octave) % 12)
                p = target + (1 if target < base else -1) * (1 if (target - base) % 12 else 2)
            else:
                p = base + iv
            part.note(bar * song.bpb + beat, beats, p, song.human(vel, 5))


def arpeggio(song, part, key, progression, lo, pattern, vel, step_beats):
    """Broken chords: pattern indexes the chord's tones upwards from lo (0, 1, 2, 3 = the root an octave up)."""
    for bar, symbol in enumerate(progression):
        pcs, root = chord(symbol, key)
        first = lo + ((root - lo) % 12)
        tones = sorted({first + ((pc - first) % 12) for pc in pcs})
        tones = tones + [t + 12 for t in tones]
        n = int(round(song.bpb / step_beats))
        for i in range(n):
            idx = pattern[i % len(pattern)]
            if idx is None:
                continue
            part.note(bar * song.bpb + i * step_beats, step_beats * 1.5, tones[idx], song.human(vel - (0 if i % 2 == 0 else 8), 4))


def repeat(seq, times):
    return [x for _ in range(times) for x in seq]


# ---------------------------------------------------------------- the tracks

def lobby():
    """The lobby and the loader: warm and hopeful, a steady walk under a vibraphone tune."""
    s = Song("Lobby", bpm=92, beats_per_bar=4, bars=24, seed=11)
    key = pitch("Eb4") % 12
    a = ["I", "iii", "IV", "V", "vi", "IV", "ii", "V"]
    b = ["IV", "V", "iii", "vi", "ii", "V", "Isus", "I"]
    prog = a + b + a
    r = s.rng
    ma = shape(r, 4, [(0, 1.5), (1.5, 0.5), (2, 1), (3, 1)])
    mb = shape(r, 4, [(0, 0.5), (0.5, 0.5), (1, 1), (2, 2)], -1)
    mc = shape(r, 4, [(0, 3), (3, 1)])
    rest = [(0, 4, None)]
    motifs = [ma, mb, ma, mc, ma, mb, mc, rest] + [mb, mb, ma, mc, ma, mb, mc, rest] + [ma, mb, ma, mc, ma, mb, mc, rest]
    vib = s.part(0, 11, volume=96, pan=72, reverb=60)
    melody(s, vib, key, "major", prog, motifs, pitch("Bb4"), pitch("Eb6"), pitch("G5"), vel=84)
    ep = s.part(1, 4, volume=80, pan=50, reverb=50)
    arpeggio(s, ep, key, prog, pitch("Bb3"), [0, 1, 2, 3, 2, 1, 0, 1], 66, 0.5)
    pad = s.part(2, 49, volume=62, reverb=70)
    chords_block(s, pad, key, prog, pitch("G3"), 54)
    bass = s.part(3, 32, volume=96)
    bass_line(s, bass, key, prog, pitch("Eb2"), [(0, 1.5, 0), (1.5, 0.5, 7), (2, 1, 12), (3, 1, "r")], 86)
    kit = s.part(DRUM, 0, volume=70, reverb=30)
    drums(s, kit, {KICK: "x...x...", SIDE: "..o...o.", HAT: "xoxoxoxo"}, 24, vel=70,
          fill_every=8, fill={KICK: "x...x...", SIDE: "..o...o.", HAT: "xoxoxoxo", TOM_MID: "......xo"})
    return s


def red_light():
    """Red Light Green Light: tense and restless, a pizzicato ostinato over a low pulse, the oboe warning."""
    s = Song("RedLight", bpm=104, beats_per_bar=4, bars=28, seed=23)
    key = pitch("D4") % 12
    a = ["i", "i", "bVI", "V", "i", "iv", "bII", "V"]
    b = ["iv", "iv", "i", "i", "bVI", "bII", "V", "V"]
    prog = a + a + b + ["i", "bVI", "V", "V"]
    pizz = s.part(0, 45, volume=100, pan=44, reverb=30)
    arpeggio(s, pizz, key, prog, pitch("D4"), [0, 0, 2, 1, 0, 2, 3, 2], 88, 0.5)
    cello = s.part(1, 42, volume=92, pan=84, reverb=40)
    bass_line(s, cello, key, prog, pitch("D2"), [(0, 0.75, 0), (0.75, 0.25, 0), (1, 1, 0), (2, 0.75, 0), (2.75, 0.25, 12), (3, 1, 7)], 90)
    r = s.rng
    ma = shape(r, 4, [(0, 1), (1, 0.5), (1.5, 1.5), (3, 1)], -1)
    mb = shape(r, 4, [(0, 2), (2, 2)])
    motifs = [None, ma, None, mb, None, ma, mb, None] + [ma, None, mb, None, ma, None, mb, None] + [ma, mb, ma, mb, None, mb, ma, mb] + [ma, mb, None, None]
    oboe = s.part(2, 68, volume=92, pan=64, reverb=55)
    melody(s, oboe, key, "harmonic", prog, motifs, pitch("A4"), pitch("D6"), pitch("D5"), vel=86)
    strings = s.part(3, 49, volume=70, reverb=70)
    chords_block(s, strings, key, prog, pitch("A3"), 56)
    kit = s.part(DRUM, 0, volume=92, reverb=35)
    drums(s, kit, {KICK: "x..x..x.x..x..x.", TOM_FLOOR: "....x.......x...", HAT: "..x...x...x...x."}, 28, vel=86,
          fill_every=4, fill={KICK: "x..x..x.x..x..x.", TOM_LOW: "........x.x.x.xx", TOM_FLOOR: "....x..........."})
    timp = s.part(4, 47, volume=96, reverb=50)
    for bar, symbol in enumerate(prog):
        if bar % 4 == 0:
            _, root = chord(symbol, key)
            timp.note(bar * 4, 2, pitch("D2") + ((root - pitch("D2")) % 12), s.human(100))
    return s


def glass_bridge():
    """Glass bridge: held breath, glassy bells over a drone and a slow heartbeat."""
    s = Song("GlassBridge", bpm=76, beats_per_bar=4, bars=20, seed=37)
    key = pitch("B3") % 12
    a = ["i", "bII", "i", "v", "bVI", "iv", "bII", "V"]
    b = ["iv", "bVI", "i", "bII", "iv", "V", "i", "V"]
    prog = a + b + ["i", "bVI", "bII", "V"]
    drone = s.part(0, 89, volume=84, reverb=80)
    for bar in range(0, s.bars, 2):
        drone.note(bar * 4, 8, pitch("B2"), 70)
        drone.note(bar * 4, 8, pitch("F#3"), 60)
    trem = s.part(1, 44, volume=72, pan=40, reverb=70)
    chords_block(s, trem, key, prog, pitch("D4"), 50)
    bells = s.part(2, 8, volume=100, pan=88, reverb=90)
    arpeggio(s, bells, key, prog, pitch("B4"), [3, None, 2, None, 1, None, 2, 0], 70, 0.5)
    r = s.rng
    ma = shape(r, 4, [(0, 1.5), (1.5, 0.5), (2, 2)], -1)
    mb = shape(r, 4, [(0, 1), (1, 1), (2, 1), (3, 1)])
    motifs = [None, None, ma, None, mb, None, ma, None] + [ma, mb, ma, None, mb, ma, None, None] + [ma, None, mb, None]
    glass = s.part(3, 92, volume=90, pan=64, reverb=90)
    melody(s, glass, key, "harmonic", prog, motifs, pitch("F#4"), pitch("B5"), pitch("F#5"), vel=80)
    bass = s.part(4, 43, volume=90, reverb=50)
    bass_line(s, bass, key, prog, pitch("B1"), [(0, 2, 0), (2, 2, 0)], 80)
    kit = s.part(DRUM, 0, volume=88, reverb=40)
    drums(s, kit, {KICK: "X..x............", TOM_FLOOR: "........o......."}, 20, vel=84)
    return s


def tug_of_war():
    """Tug of war: two teams heaving; drums on every pull, brass stabs, a unison string riff."""
    s = Song("TugOfWar", bpm=116, beats_per_bar=4, bars=32, seed=41)
    key = pitch("E3") % 12
    a = ["i", "i", "bVII", "IV", "i", "i", "bVI", "bVII"]
    b = ["iv", "iv", "i", "i", "bVI", "bVII", "i", "V"]
    prog = a + a + b + a
    kit = s.part(DRUM, 0, volume=100, reverb=30)
    drums(s, kit, {KICK: "X...x.x.X...x...", CLAP: "....X.......X...", TOM_FLOOR: "x.....x...x.....", HAT: "x.x.x.x.x.x.x.x."}, 32, vel=92,
          fill_every=4, fill={KICK: "X...x.x.X...x...", CLAP: "....X.......X...", TOM_HIGH: "........x.x.....", TOM_MID: "............x.x.", TOM_FLOOR: "x.....x.......xx"})
    taiko = s.part(1, 116, volume=100, reverb=50)
    for bar in range(32):
        taiko.note(bar * 4, 1, pitch("E2"), s.human(108))
        taiko.note(bar * 4 + 2.5, 0.5, pitch("E2"), s.human(90))
        taiko.note(bar * 4 + 3, 1, pitch("E2"), s.human(100))
    bass = s.part(2, 33, volume=100)
    bass_line(s, bass, key, prog, pitch("E2"), [(0, 0.5, 0), (0.75, 0.25, 0), (1, 0.5, 12), (1.5, 0.5, 0), (2, 0.5, 7), (2.5, 0.5, 0), (3, 0.5, 10), (3.5, 0.5, 0)], 96)
    brass = s.part(3, 61, volume=92, pan=76, reverb=40)
    for bar, symbol in enumerate(prog):
        pcs, _ = chord(symbol, key)
        notes = sorted({nearest(pitch("G3") + i * 4, pcs, pitch("G3"), pitch("G4")) for i in range(3)})
        for at, beats in ((0, 0.4), (1.5, 0.4)) if bar % 2 == 0 else ((0, 0.4), (2.5, 0.4), (3, 0.8)):
            for p in notes:
                brass.note(bar * 4 + at, beats, p, s.human(96))
    r = s.rng
    riff = shape(r, 4, [(0, 0.5), (0.5, 0.5), (1, 0.5), (1.5, 0.5), (2, 1), (3, 0.5), (3.5, 0.5)])
    answer = shape(r, 4, [(0, 1), (1, 0.5), (1.5, 0.5), (2, 2)], -1)
    motifs = [riff, answer] * 4 + [riff, answer] * 4 + [answer, answer, riff, riff, answer, riff, riff, answer] + [riff, answer] * 4
    strings = s.part(4, 48, volume=90, pan=52, reverb=45)
    melody(s, strings, key, "dorian", prog, motifs, pitch("E4"), pitch("E5"), pitch("B4"), vel=90)
    return s


def marbles():
    """Marbles: light and playful, marimba and clarinet chasing each other, a bouncing tuba."""
    s = Song("Marbles", bpm=112, beats_per_bar=4, bars=32, seed=53)
    key = pitch("F4") % 12
    a = ["I", "vi", "ii", "V", "I", "IV", "V", "I"]
    b = ["IV", "IV", "I", "vi", "ii", "V", "iii", "V"]
    prog = a + b + a + ["IV", "V", "iii", "vi", "ii", "V", "I", "V"]
    marimba = s.part(0, 12, volume=96, pan=44, reverb=40)
    arpeggio(s, marimba, key, prog, pitch("C4"), [0, 2, 1, 2, 3, 2, 1, 2], 80, 0.5)
    tuba = s.part(1, 58, volume=96, reverb=30)
    bass_line(s, tuba, key, prog, pitch("F1"), [(0, 0.8, 0), (2, 0.8, 7)], 90)
    r = s.rng
    ma = shape(r, 4, [(0, 0.5), (0.5, 0.5), (1, 0.5), (2, 0.5), (2.5, 0.5), (3, 1)])
    mb = shape(r, 4, [(0, 0.75), (0.75, 0.25), (1, 1), (2, 0.5), (3, 1)], -1)
    mc = shape(r, 4, [(0, 2), (2, 0.5), (2.5, 0.5), (3, 1)])
    motifs = [ma, mb, ma, mc] * 2 + [mb, mb, ma, mc, ma, mb, mc, None] + [ma, mb, ma, mc] * 2 + [mb, ma, mb, mc, ma, mb, mc, None]
    clarinet = s.part(2, 71, volume=90, pan=80, reverb=45)
    melody(s, clarinet, key, "major", prog, motifs, pitch("C5"), pitch("F6"), pitch("A5"), vel=84)
    pizz = s.part(3, 45, volume=78, pan=64, reverb=35)
    for bar, symbol in enumerate(prog):
        pcs, _ = chord(symbol, key)
        notes = sorted({nearest(pitch("A3") + i * 4, pcs, pitch("A3"), pitch("A4")) for i in range(3)})
        for at in (1, 3):
            for p in notes:
                pizz.note(bar * 4 + at, 0.5, p, s.human(70))
    kit = s.part(DRUM, 0, volume=80, reverb=30)
    drums(s, kit, {SHAKER: "xoxoxoxoxoxoxoxo", WOOD_HI: "x.....x.....x...", WOOD_LO: "...x.......x..x.", KICK: "x.......x......."}, 32, vel=74)
    return s


def dalgona():
    """Dalgona: delicate and careful, a music-box waltz over harp and a soft flute."""
    s = Song("Dalgona", bpm=132, beats_per_bar=3, bars=48, seed=67)
    s.loudness = -18.0  # a little lower: the needle's scratch is the quietest effect in the game
    key = pitch("G4") % 12
    a = ["I", "I", "vi", "vi", "IV", "IV", "V", "V"]
    b = ["ii", "ii", "V", "V", "iii", "vi", "IV", "V"]
    c = ["IV", "IV", "I", "I", "ii", "V", "I", "I"]
    prog = a + b + a + c + b + c
    box = s.part(0, 10, volume=100, pan=70, reverb=60)
    r = s.rng
    ma = shape(r, 3, [(0, 1), (1, 1), (2, 1)])
    mb = shape(r, 3, [(0, 2), (2, 1)], -1)
    mc = shape(r, 3, [(0, 1.5), (1.5, 0.5), (2, 1)])
    motifs = [ma, mb, ma, mc] * 12
    melody(s, box, key, "major", prog, motifs, pitch("D5"), pitch("G6"), pitch("B5"), vel=82)
    harp = s.part(1, 46, volume=90, pan=44, reverb=55)
    bass_line(s, harp, key, prog, pitch("G2"), [(0, 1, 0)], 78)
    for bar, symbol in enumerate(prog):
        pcs, _ = chord(symbol, key)
        notes = sorted({nearest(pitch("B3") + i * 4, pcs, pitch("B3"), pitch("B4")) for i in range(3)})
        for at in (1, 2):
            for p in notes:
                harp.note(bar * 3 + at, 0.9, p, s.human(58))
    flute = s.part(2, 73, volume=80, pan=64, reverb=65)
    counter = shape(r, 3, [(0, 3)])
    fl = [None] * 16 + [counter, None] * 4 + [None] * 8 + [counter, None] * 4 + [None] * 8
    melody(s, flute, key, "major", prog, fl, pitch("G4"), pitch("D6"), pitch("D5"), vel=70)
    pad = s.part(3, 48, volume=56, reverb=70)
    for bar in range(0, s.bars, 2):
        pcs, _ = chord(prog[bar], key)
        for p in sorted({nearest(pitch("D3") + i * 4, pcs, pitch("D3"), pitch("D4")) for i in range(3)}):
            pad.note(bar * 3, 6, p, 48)
    kit = s.part(DRUM, 0, volume=60, reverb=40)
    drums(s, kit, {TRIANGLE: "x..", CABASA: ".oo"}, 48, vel=60)
    return s


def runner():
    """The runner: driving, a pumping synth bass and a rock beat under a saw lead."""
    s = Song("Runner", bpm=140, beats_per_bar=4, bars=40, seed=71)
    key = pitch("A3") % 12
    a = ["i", "bVI", "bIII", "bVII"]
    b = ["iv", "bVI", "i", "V"]
    prog = repeat(a, 4) + repeat(b, 2) + repeat(a, 2) + repeat(["bVI", "bVII", "i", "i"], 2)
    kit = s.part(DRUM, 0, volume=100, reverb=25)
    drums(s, kit, {KICK: "x.....x.x.x.....", SNARE: "....X.......X...", HAT: "xxxxxxxxxxxxxxxx"}, 40, vel=90,
          fill_every=8, fill={KICK: "x.....x.x.......", SNARE: "....X.......XxXx", TOM_HIGH: "........xx......", TOM_MID: "..........xx....", HAT: "xxxxxxxx........"})
    for bar in range(0, 40, 8):
        kit.note(bar * 4, 1, CRASH, 110)
    bass = s.part(1, 38, volume=100)
    bass_line(s, bass, key, prog, pitch("A1"), [(i * 0.5, 0.45, 12 if i in (3, 7) else 0) for i in range(8)], 100)
    pad = s.part(2, 50, volume=72, reverb=50)
    chords_block(s, pad, key, prog, pitch("E3"), 64)
    r = s.rng
    ma = shape(r, 4, [(0, 1), (1, 0.5), (1.5, 1), (2.5, 0.5), (3, 1)])
    mb = shape(r, 4, [(0, 0.5), (0.5, 0.5), (1, 0.5), (1.5, 0.5), (2, 2)], -1)
    mc = shape(r, 4, [(0, 3), (3, 0.5), (3.5, 0.5)])
    motifs = [None] * 8 + [ma, mb, ma, mc] * 2 + [mb, ma, mb, mc] * 2 + [ma, mb, ma, mc] * 2 + [mc, mb, mc, None] * 2
    lead = s.part(3, 81, volume=84, pan=70, reverb=40)
    melody(s, lead, key, "minor", prog, motifs, pitch("E4"), pitch("A5"), pitch("E5"), vel=88)
    pulse = s.part(4, 30, volume=70, pan=40, reverb=30)
    for bar, symbol in enumerate(prog):
        _, root = chord(symbol, key)
        base = pitch("E2") + ((root - pitch("E2")) % 12)
        for i in range(8):
            if i % 4 != 3:
                pulse.note(bar * 4 + i * 0.5, 0.4, base, s.human(70))
                pulse.note(bar * 4 + i * 0.5, 0.4, base + 7, s.human(64))
    return s


def runner_boss():
    """The runner's boss turn: faster and heavier, a Phrygian riff in distorted guitar and brass hits."""
    s = Song("RunnerBoss", bpm=152, beats_per_bar=4, bars=40, seed=79)
    key = pitch("E3") % 12
    a = ["i", "bII", "i", "bVII"]
    b = ["iv", "bII", "bVI", "V"]
    prog = repeat(a, 4) + repeat(b, 2) + repeat(a, 2) + repeat(["bVI", "bII", "V", "V"], 2)
    kit = s.part(DRUM, 0, volume=104, reverb=25)
    drums(s, kit, {KICK: "x.x...x.x.x...x.", SNARE: "....X.......X...", RIDE: "x.x.x.x.x.x.x.x.", TOM_FLOOR: "..............x."}, 40, vel=94,
          fill_every=4, fill={KICK: "x.x...x.x.x.x.x.", SNARE: "....X...XxXxXXXX", TOM_HIGH: "......x.........", RIDE: "x.x.x.x........."})
    for bar in range(0, 40, 4):
        kit.note(bar * 4, 1, CRASH, 112)
    guitar = s.part(1, 30, volume=88, pan=50, reverb=25)
    for bar, symbol in enumerate(prog):
        _, root = chord(symbol, key)
        base = pitch("E2") + ((root - pitch("E2")) % 12)
        for i, on in enumerate("xx.xx.x.xx.xxx.x"):
            if on == "x":
                for p in (base, base + 7, base + 12):
                    guitar.note(bar * 4 + i * 0.25, 0.22, p, s.human(84))
    bass = s.part(2, 34, volume=100)
    bass_line(s, bass, key, prog, pitch("E1"), [(i * 0.5, 0.45, 0) for i in range(8)], 102)
    brass = s.part(3, 61, volume=94, pan=78, reverb=40)
    r = s.rng
    ma = shape(r, 4, [(0, 0.5), (0.5, 0.5), (1, 1), (3, 0.5), (3.5, 0.5)], -1)
    mb = shape(r, 4, [(0, 1.5), (1.5, 0.5), (2, 2)])
    motifs = [ma, mb] * 8 + [mb, mb, ma, mb] * 2 + [ma, mb] * 4 + [mb, ma, mb, None] * 2
    melody(s, brass, key, "phrygian", prog, motifs, pitch("B3"), pitch("E5"), pitch("B4"), vel=96)
    strings = s.part(4, 48, volume=74, reverb=50)
    chords_block(s, strings, key, prog, pitch("G3"), 66, per_bar=2)
    return s


def level_clear():
    """A cleared level: a quick rising call and a bright chord with a bell on top."""
    s = Song("LevelClear", bpm=132, beats_per_bar=4, bars=2, loop=False, seed=83)
    brass = s.part(0, 61, volume=100, reverb=55)
    for i, n in enumerate(["C4", "E4", "G4", "C5", "E5"]):
        brass.note(i * 0.33, 0.35, pitch(n), 100 + i * 3)
    for n in ["C4", "G4", "C5", "E5", "G5"]:
        brass.note(2, 3.5, pitch(n), 110)
    bells = s.part(1, 9, volume=100, reverb=70)
    for i, n in enumerate(["G5", "C6", "E6", "G6"]):
        bells.note(2 + i * 0.25, 2.5, pitch(n), 96)
    timp = s.part(2, 47, volume=100, reverb=50)
    timp.note(2, 2, pitch("C2"), 112)
    kit = s.part(DRUM, 0, volume=100, reverb=60)
    kit.note(2, 4, CRASH, 104)
    return s


def failure():
    """A failure: a falling muted-brass phrase that sinks onto a dark, dissonant low chord."""
    s = Song("Fail", bpm=96, beats_per_bar=4, bars=2, loop=False, seed=89)
    s.tempo_ramp = (2, 6, 70)
    bone = s.part(0, 59, volume=100, reverb=55)
    for i, n in enumerate(["G4", "F#4", "F4"]):
        bone.note(i * 0.75, 0.7, pitch(n), 96)
    bone.note(2.25, 3.5, pitch("E4"), 92)
    low = s.part(1, 57, volume=100, reverb=60)
    for n in ["C3", "Eb3", "Gb3"]:
        low.note(2.25, 3.5, pitch(n), 86)
    strings = s.part(2, 48, volume=90, reverb=70)
    for n in ["C2", "C3"]:
        strings.note(2.25, 3.75, pitch(n), 90)
    timp = s.part(3, 47, volume=100, reverb=50)
    timp.note(2.25, 2, pitch("C2"), 108)
    return s


def round_clear():
    """A cleared round: a longer fanfare, drum roll into three chords and a held, ringing finish."""
    s = Song("RoundClear", bpm=120, beats_per_bar=4, bars=3, loop=False, seed=97)
    s.tempo_ramp = (8, 10, 100)
    brass = s.part(0, 61, volume=100, reverb=55)
    trumpet = s.part(1, 56, volume=100, reverb=55)
    line = [("G4", 0, 0.5), ("C5", 0.5, 0.5), ("E5", 1, 0.5), ("G5", 1.5, 1.5), ("F5", 3, 0.5), ("A5", 3.5, 0.5), ("C6", 4, 2)]
    for n, at, beats in line:
        trumpet.note(at, beats, pitch(n), 104)
    for at, chord_notes in ((0, ["C4", "E4", "G4"]), (1.5, ["C4", "E4", "G4"]), (3, ["F3", "A3", "C4"]), (4, ["G3", "B3", "D4"])):
        for n in chord_notes:
            brass.note(at, 1.2, pitch(n), 96)
    for n in ["C4", "E4", "G4", "C5"]:
        brass.note(6, 5, pitch(n), 108)
    trumpet.note(6, 5, pitch("E5"), 108)
    trumpet.note(6, 5, pitch("G5"), 104)
    strings = s.part(2, 48, volume=96, reverb=70)
    for n in ["C3", "G3", "C4", "E4"]:
        strings.note(6, 5.5, pitch(n), 96)
    bells = s.part(3, 9, volume=100, reverb=80)
    for i, n in enumerate(["C6", "E6", "G6", "C7", "G6", "E6"]):
        bells.note(6 + i * 0.25, 2, pitch(n), 90)
    kit = s.part(DRUM, 0, volume=100, reverb=60)
    for i in range(16):
        kit.note(4 + i * 0.125, 0.125, SNARE, 60 + i * 3)
    kit.note(6, 5, CRASH, 110)
    timp = s.part(4, 47, volume=100, reverb=50)
    timp.note(0, 1, pitch("C2"), 100)
    timp.note(6, 3, pitch("C2"), 114)
    return s


TRACKS = [lobby, red_light, glass_bridge, tug_of_war, marbles, dalgona, runner, runner_boss, level_clear, failure, round_clear]

# ---------------------------------------------------------------- render and check


def sh(*args, capture=False):
    r = subprocess.run([str(a) for a in args], check=True, capture_output=True, text=True)
    return r.stderr + r.stdout if capture else None


def stat(path):
    return stat_effects(path, [])


def db(x):
    return 20 * math.log10(max(x, 1e-9))


def render(song, tmp):
    mid, raw, mono = tmp / f"{song.name}.mid", tmp / f"{song.name}.raw.wav", tmp / f"{song.name}.mono.wav"
    song.write_midi(mid, TAIL_SECONDS if song.loop else 2.5)
    sh("fluidsynth", "-n", "-i", "-q", "-g", "0.8", "-r", RATE, "-F", raw, SOUNDFONT, mid)
    sh("sox", raw, "-c", "1", mono, "remix", "-")
    if song.loop:
        n = int(round(song.seconds * RATE))
        body, tail, folded = tmp / "body.wav", tmp / "tail.wav", tmp / f"{song.name}.fold.wav"
        sh("sox", mono, body, "trim", "0", f"{n}s")
        sh("sox", mono, tail, "trim", f"{n}s")
        sh("sox", "-m", "-v", "1", body, "-v", "1", tail, folded, "trim", "0", f"{n}s")
        src = folded
    else:
        src = tmp / f"{song.name}.trim.wav"
        # the render's leading silence (before the first attack) and the dead end go
        trimmed = tmp / f"{song.name}.cut.wav"
        sh("sox", mono, trimmed, "silence", "1", "0.002", "-70d", "reverse", "silence", "1", "0.05", "-60d", "reverse")
        length = sh("soxi", "-D", trimmed, capture=True).strip()
        sh("sox", trimmed, src, "fade", "t", "0", length, "0.15")
    return src


def level(src, dst, target):
    st = stat(src)
    gain = target - db(st["RMS     amplitude"])
    peak = db(max(st["Maximum amplitude"], -st["Minimum amplitude"])) + gain
    effects = ["gain", f"{gain:.2f}"]
    if peak > PEAK_LIMIT_DB:
        # a soft knee just under full scale catches the few loudest hits (drums, the stings' attack)
        effects = ["gain", f"{gain:.2f}", "compand", "0.001,0.08", "6:-70,-70,-9,-9,0,-2", "0", "-90", "0.001"]
    sh("sox", src, "-b", "16", dst, *effects)


def encode(wav, ogg, song):
    sh("oggenc", "-Q", "-q", QUALITY, "-t", song.name, "-a", "Orvane Trials", "-o", ogg, wav)


def loop_jump(ogg, tmp):
    """The step across the loop point against the track's typical sample-to-sample step."""
    wav = tmp / "check.wav"
    sh("sox", ogg, "-b", "32", "-e", "signed-integer", "-t", "raw", wav)
    data = wav.read_bytes()
    count = len(data) // 4
    def sample(i):
        return struct.unpack_from("<i", data, 4 * (i % count))[0] / 2**31
    steps = sorted(abs(sample(i + 1) - sample(i)) for i in range(0, count - 1, 97))
    typical = steps[int(len(steps) * 0.99)]
    jump = abs(sample(0) - sample(count - 1))
    return jump, typical


def edge_rms(ogg, tmp):
    """RMS in dBFS of the last and the first 50 ms: a loop that runs on through its seam has them alike."""
    out = []
    for trim in (["trim", "-0.05"], ["trim", "0", "0.05"]):
        st = stat_effects(ogg, trim)
        out.append(db(st["RMS     amplitude"]))
    return out


def stat_effects(path, effects):
    out = sh("sox", path, "-n", *effects, "stat", capture=True)
    vals = {}
    for line in out.splitlines():
        if ":" in line:
            k, v = line.rsplit(":", 1)
            try:
                vals[k.strip()] = float(v)
            except ValueError:
                pass
    return vals


def check():
    """The figures of the committed tracks: length, loudness, peak and clipping, and the loop seam."""
    print(f"{'track':<12} {'length s':>8} {'RMS dBFS':>8} {'peak dBFS':>9} {'clipped':>7} {'seam step':>9} {'99% step':>8} {'end/start 50ms dBFS':>20} {'KB':>5}")
    with tempfile.TemporaryDirectory() as d:
        tmp = pathlib.Path(d)
        for make in TRACKS:
            song = make()
            ogg = OUT / f"{song.name}.ogg"
            st = stat(ogg)
            peak = max(st["Maximum amplitude"], -st["Minimum amplitude"])
            clipped = "yes" if peak >= 1.0 else "no"
            seam = typical = ""
            edges = ""
            if song.loop:
                jump, typ = loop_jump(ogg, tmp)
                seam, typical = f"{jump:.4f}", f"{typ:.4f}"
                end, start = edge_rms(ogg, tmp)
                edges = f"{end:.1f} / {start:.1f}"
            print(f"{song.name:<12} {st['Length (seconds)']:8.2f} {db(st['RMS     amplitude']):8.1f} {db(peak):9.1f} {clipped:>7} {seam:>9} {typical:>8} {edges:>20} {ogg.stat().st_size // 1024:5d}")


def main(names):
    if names == ["--check"]:
        check()
        return
    OUT.mkdir(parents=True, exist_ok=True)
    shutil.copyfile(SOUNDFONT_LICENCE, OUT / "FluidR3_GM-LICENCE")
    chosen = [t for t in TRACKS if not names or t().name in names]
    print(f"{'track':<12} {'length s':>8} {'RMS dBFS':>8} {'peak dBFS':>9} {'loop step':>10} {'KB':>5}")
    with tempfile.TemporaryDirectory() as d:
        tmp = pathlib.Path(d)
        for make in chosen:
            song = make()
            src = render(song, tmp)
            leveled = tmp / f"{song.name}.level.wav"
            level(src, leveled, song.loudness)
            ogg = OUT / f"{song.name}.ogg"
            encode(leveled, ogg, song)
            st = stat(ogg)
            peak = db(max(st["Maximum amplitude"], -st["Minimum amplitude"]))
            loop = ""
            if song.loop:
                jump, typical = loop_jump(ogg, tmp)
                loop = f"{jump:.4f}/{typical:.4f}"
            print(f"{song.name:<12} {st['Length (seconds)']:8.2f} {db(st['RMS     amplitude']):8.1f} {peak:9.1f} {loop:>10} {ogg.stat().st_size // 1024:5d}")


if __name__ == "__main__":
    main(sys.argv[1:])
