#!/usr/bin/env python3
"""Renders the game's sounds into src/Salvo/content/sounds as mono 16-bit WAV files at 22050 Hz.

Everything is synthesised here from sines, noise and envelopes, with a fixed seed, so running the
script again gives the same bytes. Standard library only:

    python3 tools/make-sounds.py
"""

import math
import os
import random
import struct
import wave

RATE = 22050
OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "src", "Salvo", "content", "sounds")
TAU = 2 * math.pi


def seconds(s):
    return int(s * RATE)


def note(n):
    """Frequency of a note counted in semitones from A4."""
    return 440.0 * 2 ** (n / 12)


def envelope(i, n, attack, release):
    """A linear attack, a sustain at 1, and a linear release, all in samples."""
    if i < attack:
        return i / attack
    if i > n - release:
        return max(0.0, (n - i) / release)
    return 1.0


def lowpass(samples, cutoff):
    """One-pole low-pass; cutoff may be a number or a function of the sample index."""
    out = []
    y = 0.0
    for i, x in enumerate(samples):
        c = cutoff(i) if callable(cutoff) else cutoff
        a = 1 - math.exp(-TAU * c / RATE)
        y += a * (x - y)
        out.append(y)
    return out


def normalise(samples, peak):
    top = max(abs(s) for s in samples) or 1.0
    return [s * peak / top for s in samples]


def write(name, samples):
    os.makedirs(OUT, exist_ok=True)
    path = os.path.join(OUT, name)
    frames = b"".join(struct.pack("<h", max(-32767, min(32767, int(round(s * 32767))))) for s in samples)
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(frames)
    print(f"{path}: {len(samples) / RATE:.2f} s")


def launch(rng):
    """A whoosh: noise through a filter that opens as the rocket leaves, with a rising tone under it."""
    n = seconds(0.7)
    noise = [rng.uniform(-1, 1) for _ in range(n)]
    swept = lowpass(noise, lambda i: 300 + 3500 * (i / n) ** 0.7)
    out = []
    phase = 0.0
    for i in range(n):
        t = i / n
        phase += TAU * (120 + 260 * t) / RATE
        env = min(1.0, t / 0.08) * (1 - t) ** 1.5
        out.append((swept[i] * 2.2 + 0.25 * math.sin(phase)) * env)
    return normalise(out, 0.7)


def explosion(rng):
    """A boom: a falling thump under a burst of rumbling noise that closes as it dies away."""
    n = seconds(1.4)
    noise = [rng.uniform(-1, 1) for _ in range(n)]
    rumble = lowpass(noise, lambda i: 120 + 2400 * math.exp(-i / seconds(0.12)))
    out = []
    phase = 0.0
    for i in range(n):
        t = i / RATE
        phase += TAU * (40 + 90 * math.exp(-t / 0.08)) / RATE
        thump = math.sin(phase) * math.exp(-t / 0.35)
        crack = rumble[i] * 3.0 * math.exp(-t / 0.45)
        attack = min(1.0, i / 40)
        out.append((thump * 0.9 + crack) * attack)
    return normalise(out, 0.9)


def kill_pop():
    """A short bright pop; the game raises its pitch a semitone per kill of one rocket."""
    n = seconds(0.14)
    out = []
    phase = 0.0
    for i in range(n):
        t = i / RATE
        phase += TAU * (880 * (1 + 0.6 * math.exp(-t / 0.015))) / RATE
        env = min(1.0, i / 30) * math.exp(-t / 0.045)
        out.append((math.sin(phase) + 0.3 * math.sin(2 * phase)) * env)
    return normalise(out, 0.6)


def tone(freq, length, level=1.0, bright=0.35):
    """A soft plucked tone: a sine with a little of its octave and fifth, decaying."""
    n = seconds(length)
    out = []
    for i in range(n):
        t = i / RATE
        s = math.sin(TAU * freq * t) + bright * math.sin(TAU * 2 * freq * t) + bright * 0.4 * math.sin(TAU * 3 * freq * t)
        out.append(s * level * envelope(i, n, 60, seconds(0.05)) * math.exp(-t / (length * 0.6)))
    return out


def sequence(notes, total, wrap=False):
    """Notes as (start s, semitones from A4, length s, level), mixed into one buffer; with wrap,
    what rings past the end goes on from the start, as it does when the buffer loops."""
    out = [0.0] * seconds(total)
    for start, n, length, level in notes:
        at = seconds(start)
        for i, s in enumerate(tone(note(n), length, level)):
            if at + i < len(out):
                out[at + i] += s
            elif wrap:
                out[(at + i) % len(out)] += s
    return out


def jingle():
    """Level complete: a rising major arpeggio that lands on a held chord."""
    notes = [(0.00, 3, 0.25, 0.8), (0.12, 7, 0.25, 0.8), (0.24, 10, 0.25, 0.8), (0.36, 15, 0.9, 0.9),
             (0.36, 10, 0.9, 0.5), (0.36, 7, 0.9, 0.4)]
    return normalise(sequence(notes, 1.4), 0.7)


def sting():
    """Level failed: a falling minor figure that settles low."""
    notes = [(0.00, 7, 0.3, 0.8), (0.18, 6, 0.3, 0.8), (0.36, 5, 0.3, 0.8), (0.54, -2, 1.0, 0.9), (0.54, 1, 1.0, 0.5)]
    return normalise(sequence(notes, 1.6), 0.65)


def clank(rng):
    """A blast turned by a shield: a short noise strike, then metal ringing on a few inharmonic partials."""
    n = seconds(0.32)
    partials = [(1180, 1.0, 0.09), (1847, 0.7, 0.07), (2633, 0.5, 0.05), (3410, 0.35, 0.035)]
    out = []
    for i in range(n):
        t = i / RATE
        ring = sum(level * math.sin(TAU * f * t) * math.exp(-t / decay) for f, level, decay in partials)
        strike = (rng.random() * 2 - 1) * math.exp(-t / 0.006)
        out.append((ring * 0.6 + strike * 0.8) * min(1.0, i / 20))
    return normalise(lowpass(out, 6000), 0.7)


def enemy_near():
    """An enemy close to the launcher: two quick bright beeps, the second a fourth above the first."""
    out = [0.0] * seconds(0.34)
    for start, freq in ((0.0, 988.0), (0.16, 1319.0)):
        at = seconds(start)
        n = seconds(0.12)
        for i in range(n):
            t = i / RATE
            s = math.sin(TAU * freq * t) + 0.3 * math.sin(TAU * 3 * freq * t) + 0.12 * math.sin(TAU * 5 * freq * t)
            out[at + i] += s * envelope(i, n, 40, seconds(0.03))
    return normalise(lowpass(out, 5000), 0.6)


def click():
    """A UI tick: a few milliseconds of a high tone."""
    n = seconds(0.03)
    return normalise([math.sin(TAU * 2200 * i / RATE) * math.exp(-i / 90) for i in range(n)], 0.5)


def music():
    """A light looping groove for play: bass, a muted chord stab and a small lead over 4 bars at 120 bpm."""
    beat = 0.5
    bars = 4
    total = bars * 4 * beat
    chords = [(-12, [3, 7, 10]), (-16, [-1, 3, 7]), (-19, [-4, 0, 3]), (-14, [-2, 2, 5])]
    notes = []
    for bar in range(bars):
        root, chord = chords[bar % 4]
        t0 = bar * 4 * beat
        for b in range(4):
            notes.append((t0 + b * beat, root, beat * 0.9, 0.55))
            notes.append((t0 + b * beat + beat / 2, root + 12, beat * 0.4, 0.25))
        for b in (1, 3):
            for c in chord:
                notes.append((t0 + b * beat, c, beat * 0.45, 0.16))
    lead = [15, 14, 10, 7, 10, 12, 14, 10]
    for bar in range(bars):
        if bar % 2 == 1:
            t0 = bar * 4 * beat
            for k in range(4):
                notes.append((t0 + k * beat * 0.75, lead[(bar + k) % len(lead)] + 12, beat * 0.6, 0.22))
    return normalise(sequence(notes, total, wrap=True), 0.5)


def main():
    rng = random.Random(1)
    write("launch.wav", launch(rng))
    write("explosion.wav", explosion(rng))
    write("kill.wav", kill_pop())
    write("level_complete.wav", jingle())
    write("level_failed.wav", sting())
    write("click.wav", click())
    write("clank.wav", clank(random.Random(2)))
    write("enemy_near.wav", enemy_near())
    write("music_gameplay.wav", music())


if __name__ == "__main__":
    main()
