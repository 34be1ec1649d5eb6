#!/usr/bin/env python3
"""Writes the tone clips resources/a.wav .. g.wav: notes of the fourth octave, 0.8 s, soft attack and decay."""
import math
import os
import struct
import wave

RATE = 22050
LENGTH = 0.8
ATTACK = 0.02
NOTES = {"c": 261.63, "d": 293.66, "e": 329.63, "f": 349.23, "g": 392.00, "a": 440.00, "b": 493.88}
# a few soft overtones make the notes rounder than a bare sine
HARMONICS = [(1, 1.0), (2, 0.35), (3, 0.12), (4, 0.05)]


def samples(freq):
    n = int(RATE * LENGTH)
    total = sum(a for _, a in HARMONICS)
    for i in range(n):
        t = i / RATE
        env = min(1.0, t / ATTACK) * math.exp(-3.5 * t) * min(1.0, (LENGTH - t) / 0.05)
        v = sum(a * math.sin(2 * math.pi * freq * k * t) for k, a in HARMONICS) / total
        yield int(max(-1.0, min(1.0, 0.6 * env * v)) * 32767)


def main():
    out = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "resources")
    for name, freq in NOTES.items():
        with wave.open(os.path.join(out, name + ".wav"), "wb") as w:
            w.setnchannels(1)
            w.setsampwidth(2)
            w.setframerate(RATE)
            w.writeframes(b"".join(struct.pack("<h", s) for s in samples(freq)))


if __name__ == "__main__":
    main()
