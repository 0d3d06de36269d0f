#!/usr/bin/env python3
"""Synthesises the menu theme: content/sounds/menu-theme.wav, mono 16-bit PCM at 22050 Hz, a 24 s loop.

Twelve bars at 120 beats a minute in C major: a bell-like melody over soft chord pads, a plucked bass on the
first and third beats and a light shaker on the off-beats. Everything is made here from sines, seeded noise
and envelopes (standard library only), so every run writes the same bytes.

The loop is exactly periodic: the buffer is one pass of the tune and every note's tail that runs past the end is
added back at the start, where the same note would have rung on from the pass before; the shaker's noise comes
from a seeded stream laid once round the loop. The last bar's dominant chord leads back into the first bar's
tonic, and the loop is finally turned by a few samples to start on the zero crossing nearest the first beat, so
it starts from silence without a click and its last sample leads into its first like any other pair.

    make-music.py [OUTDIR]   write menu-theme.wav (default OUTDIR: the repository's content/sounds)
"""

import math
import os
import random
import struct
import sys
import wave

SR = 22050
TAU = 2.0 * math.pi
BPM = 120
BEAT = 60.0 / BPM
BARS = 12
N = int(round(BARS * 4 * BEAT * SR))

# Chords by bar, as MIDI notes of the pad (octave 4) and the bass root (octave 2).
CHORDS = {
    "C": ([60, 64, 67], 36), "Am": ([57, 60, 64], 45), "F": ([53, 57, 60], 41), "G": ([55, 59, 62], 43),
    "Em": ([55, 59, 64], 40), "Dm": ([50, 53, 57], 38),
}
PROGRESSION = ["C", "Am", "F", "G", "C", "Em", "F", "G", "Am", "F", "Dm", "G"]

# The melody: per bar, (beats, MIDI note) in order; None rests.
MELODY = [
    [(1, 76), (1, 79), (1.5, 84), (0.5, 83)],
    [(1.5, 81), (0.5, 79), (2, 76)],
    [(1, 77), (1, 81), (1, 84), (1, 81)],
    [(1.5, 79), (0.5, 77), (2, 74)],
    [(0.5, 76), (0.5, 77), (1, 79), (1, 84), (1, 79)],
    [(1.5, 83), (0.5, 81), (1, 79), (1, 76)],
    [(1, 81), (1, 84), (1, 81), (1, 77)],
    [(2, 79), (1, 71), (1, 74)],
    [(1.5, 84), (0.5, 83), (1, 81), (1, 76)],
    [(1, 77), (1, 81), (1.5, 84), (0.5, 81)],
    [(1, 74), (1, 77), (1, 81), (1, 77)],
    [(1.5, 79), (0.5, 81), (1, 83), (1, None)],
]


def hz(midi):
    return 440.0 * 2.0 ** ((midi - 69) / 12.0)


def add(out, start, samples):
    """Adds a note's samples from a start sample, wrapping what runs past the end round to the beginning."""
    for j, v in enumerate(samples):
        out[(start + j) % N] += v


def bell(freq, seconds, level):
    """The melody voice: three partials, a quick attack, a ringing decay and a short release after the note."""
    length = int((seconds + 0.6) * SR)
    gate = seconds * SR
    attack = 0.006 * SR
    out = [0.0] * length
    for j in range(length):
        t = j / SR
        env = min(1.0, j / attack) * math.exp(-t / 0.7)
        if j > gate:
            env *= math.exp(-(j - gate) / (0.12 * SR))
        w = TAU * freq * t
        out[j] = level * env * (math.sin(w) + 0.30 * math.sin(2 * w) + 0.08 * math.sin(3 * w))
    return out


def pad(freq, seconds, level):
    """The chord voice: two slightly detuned sines with a soft octave, slow attack and release."""
    release = 0.4
    length = int((seconds + release) * SR)
    attack = 0.25 * SR
    hold = seconds * SR
    out = [0.0] * length
    for j in range(length):
        t = j / SR
        if j < attack:
            env = 0.5 - 0.5 * math.cos(math.pi * j / attack)
        elif j < hold:
            env = 1.0
        else:
            env = 0.5 + 0.5 * math.cos(math.pi * min(1.0, (j - hold) / (release * SR)))
        out[j] = level * env * (math.sin(TAU * freq * 0.9985 * t) + math.sin(TAU * freq * 1.0015 * t)
                                + 0.25 * math.sin(TAU * 2 * freq * t)) / 2.25
    return out


def bass(freq, seconds, level):
    """A plucked bass: sine with a little second harmonic, decaying, damped at the note's end."""
    length = int((seconds + 0.15) * SR)
    attack = 0.004 * SR
    gate = seconds * SR
    out = [0.0] * length
    for j in range(length):
        t = j / SR
        env = min(1.0, j / attack) * math.exp(-t / 0.45)
        if j > gate:
            env *= math.exp(-(j - gate) / (0.03 * SR))
        w = TAU * freq * t
        out[j] = level * env * (math.sin(w) + 0.35 * math.sin(2 * w))
    return out


def shaker(rng, level):
    """A short burst of high-passed noise."""
    length = int(0.06 * SR)
    out = [0.0] * length
    prev = 0.0
    for j in range(length):
        v = rng.uniform(-1.0, 1.0)
        hp = v - prev
        prev = v
        env = min(1.0, j / (0.002 * SR)) * math.exp(-j / (0.012 * SR))
        out[j] = level * env * hp * 0.5
    return out


def render():
    out = [0.0] * N
    rng = random.Random(20260)
    bar = 4 * BEAT
    for b, name in enumerate(PROGRESSION):
        notes, root = CHORDS[name]
        start = int(round(b * bar * SR))
        for m in notes:
            add(out, start, pad(hz(m), bar, 0.10))
        add(out, start, bass(hz(root), 2 * BEAT * 0.9, 0.30))
        # The third beat's bass is the fifth above, an octave down, for a gentle swing.
        add(out, start + int(round(2 * BEAT * SR)), bass(hz(root + 7 - 12 if root + 7 > 45 else root + 7), 2 * BEAT * 0.9, 0.26))
        for beat in range(4):
            add(out, start + int(round((beat + 0.5) * BEAT * SR)), shaker(rng, 0.05 if beat % 2 else 0.035))
        at = 0.0
        for beats, m in MELODY[b]:
            if m is not None:
                add(out, start + int(round(at * BEAT * SR)), bell(hz(m), beats * BEAT * 0.92, 0.20))
            at += beats
        assert abs(at - 4) < 1e-9, f"bar {b + 1} has {at} beats"
    return out


def start_on_zero_crossing(x):
    """Turns the loop by at most 2 ms to begin on the quietest zero crossing near the first beat."""
    n = len(x)
    reach = int(0.002 * SR)
    best, best_score = 0, float("inf")
    for d in range(-reach, reach + 1):
        i = d % n
        prev = x[i - 1]
        if (prev <= 0.0 <= x[i]) or (prev >= 0.0 >= x[i]):
            score = abs(prev) + abs(x[i]) + abs(d) * 1e-6
            if score < best_score:
                best, best_score = i, score
    return x[best:] + x[:best]


def normalise(x, peak_db):
    peak = max(abs(v) for v in x)
    gain = 10.0 ** (peak_db / 20.0) / peak
    return [v * gain for v in x]


def write_wav(path, x):
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(SR)
        w.writeframes(struct.pack("<%dh" % len(x), *(max(-32767, min(32767, int(round(v * 32767.0)))) for v in x)))


def main():
    here = os.path.dirname(os.path.abspath(__file__))
    outdir = sys.argv[1] if len(sys.argv) > 1 else os.path.normpath(os.path.join(here, "..", "..", "content", "sounds"))
    x = start_on_zero_crossing(normalise(render(), -6.0))
    path = os.path.join(outdir, "menu-theme.wav")
    write_wav(path, x)
    print(f"{path}: {len(x) / SR:.2f} s")


if __name__ == "__main__":
    main()
