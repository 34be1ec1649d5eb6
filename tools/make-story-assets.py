#!/usr/bin/env python3
"""Draws the shipped story's pictures and composes its music (standard library only).

Writes PNG images and 8-bit WAV loops into assets/adventure/. Run from anywhere:
    python3 tools/make-story-assets.py
The output is deterministic, so running it again changes no file.
"""
import math
import os
import random
import struct
import wave
import zlib

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "assets", "adventure")


def png(path, w, h, pixels):
    """pixels: function (x, y) -> (r, g, b, a) in 0..255."""
    raw = bytearray()
    for y in range(h):
        raw.append(0)
        for x in range(w):
            raw.extend(bytes(max(0, min(255, int(c))) for c in pixels(x, y)))

    def chunk(kind, data):
        c = kind + data
        return struct.pack(">I", len(data)) + c + struct.pack(">I", zlib.crc32(c) & 0xFFFFFFFF)

    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)


def mix(a, b, t):
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(len(a)))


def gradient(top, bottom, h):
    return lambda y: mix(top, bottom, y / (h - 1))


W, H = 384, 216  # backgrounds, drawn stretched over the screen


def rain(seed, count):
    rnd = random.Random(seed)
    return {(rnd.randrange(W), rnd.randrange(H)) for _ in range(count)}


def bg_station():
    sky = gradient((18, 22, 40), (44, 50, 78), H)
    drops = rain(1, 420)
    def px(x, y):
        c = sky(y)
        if y > 150: c = (34, 36, 44) if (x // 24 + y // 12) % 2 else (38, 40, 50)   # platform tiles
        if 148 <= y <= 152: c = (200, 180, 90)                                       # yellow edge line
        if 60 <= x <= 64 and 40 <= y <= 150: c = (60, 60, 70)                         # lamp post
        d = math.hypot(x - 62, y - 38)
        if d < 7: c = (255, 236, 170)
        elif d < 60: c = mix(c, (255, 220, 140), (1 - d / 60) * 0.35)                  # lamp glow
        if 250 <= x <= 360 and 80 <= y <= 150: c = (26, 28, 36) if not (90 <= y <= 110 and (x - 256) % 26 < 18) else (230, 200, 120)  # station house, windows
        for k in range(4):
            if (x + k, y - 3 * k) in drops: c = mix(c, (170, 190, 230), 0.55)
        return (*c, 255)
    return px


def bg_street():
    sky = gradient((30, 26, 46), (70, 52, 60), H)
    drops = rain(2, 260)
    def px(x, y):
        c = sky(y)
        house = x // 64
        roof = 70 + (house * 37) % 30
        if y > roof: c = ((60 + house * 9) % 90 + 30, 44, 40)                           # houses
        if y > roof + 16 and (x % 64) in range(14, 30) and (y - roof) % 40 < 18: c = (240, 190, 110)  # lit windows
        if y > 170: c = mix((60, 60, 70), (90, 90, 104), ((x // 20 + y // 8) % 2) * 0.3)   # stone road
        for k in range(3):
            if (x + k, y - 3 * k) in drops: c = mix(c, (180, 190, 220), 0.5)
        return (*c, 255)
    return px


def bg_sea():
    sky = gradient((250, 196, 150), (170, 200, 230), 110)
    sea = gradient((70, 130, 170), (30, 70, 110), H - 110)
    def px(x, y):
        if y < 110:
            c = sky(y)
            d = math.hypot(x - 280, y - 96)
            if d < 18: c = (255, 240, 200)                                              # rising sun
            elif d < 80: c = mix(c, (255, 220, 170), (1 - d / 80) * 0.5)
        else:
            c = sea(y - 110)
            if (y % 9 == 0 and (x + y * 3) % 40 < 22): c = mix(c, (220, 230, 240), 0.5)   # waves
            if y > 180: c = mix(c, (220, 200, 160), (y - 180) / 36)                       # sand
        return (*c, 255)
    return px


def bg_train():
    drops = rain(3, 500)
    def px(x, y):
        c = (52, 48, 56)                                                                 # carriage wall
        if 40 <= x <= 344 and 30 <= y <= 150:
            c = mix((20, 28, 48), (40, 52, 80), (y - 30) / 120)                            # window, night outside
            if (x * 7 + y * 3) % 97 == 0: c = (240, 210, 150)                              # far lights
            for k in range(5):
                if (x - 2 * k, y - k) in drops: c = mix(c, (160, 180, 210), 0.6)           # slanted rain on glass
        if 150 < y < 160: c = (90, 80, 70)                                                # sill
        if y > 176: c = (120, 44, 44)                                                     # seats
        return (*c, 255)
    return px


def char_lin(w=160, h=300):
    def px(x, y):
        cx = w / 2
        head = math.hypot(x - cx, y - 62) < 34
        hair = math.hypot(x - cx, y - 56) < 40 and (y < 58 or abs(x - cx) > 24) and y < 130
        neck = abs(x - cx) < 9 and 92 <= y <= 108
        half = 30 + (y - 104) * 0.28
        coat = y >= 104 and abs(x - cx) < half and y < h - 4
        scarf = 100 <= y <= 118 and abs(x - cx) < 32
        if scarf: return (200, 70, 70, 255)
        if hair: return (40, 30, 34, 255)
        if head:
            if 58 <= y <= 64 and abs(abs(x - cx) - 12) < 3: return (40, 30, 34, 255)    # eyes
            return (246, 214, 190, 255)
        if neck: return (236, 200, 176, 255)
        if coat: return (90, 110, 150, 255) if abs(x - cx) > 3 else (70, 86, 120, 255)
        return (0, 0, 0, 0)
    return w, h, px


def pic_letter(w=240, h=160):
    def px(x, y):
        if x < 6 or y < 6 or x >= w - 6 or y >= h - 6: return (0, 0, 0, 0)
        c = (236, 222, 190)
        if abs((y - 6) - (x - 6) * (h - 12) / (w - 12) * 0.5) < 1.5 and y < h / 2 + 6: c = (200, 180, 150)   # flap
        if abs((y - 6) - (w - 6 - x) * (h - 12) / (w - 12) * 0.5) < 1.5 and y < h / 2 + 6: c = (200, 180, 150)
        if math.hypot(x - w / 2, y - h / 2 - 4) < 12: c = (170, 40, 40)               # wax seal
        return (*c, 255)
    return w, h, px


def avatar(color, mark):
    def px(x, y):
        d = math.hypot(x - 31.5, y - 31.5)
        if d > 31: return (0, 0, 0, 0)
        c = color
        if mark == "ring" and 18 < d < 24: c = (255, 255, 255)
        if mark == "dot" and d < 10: c = (255, 255, 255)
        if mark == "bar" and abs(y - 32) < 5 and abs(x - 32) < 18: c = (255, 255, 255)
        return (*c, 255)
    return px


RATE = 8000


def music(path, chords, beat, seconds, wave_kind, volume=0.35):
    notes = {"C": 261.63, "D": 293.66, "E": 329.63, "F": 349.23, "G": 392.0, "A": 440.0, "B": 493.88}
    def freq(n):
        f = notes[n[0]]
        return f * (2 ** (int(n[1:]) - 4)) if len(n) > 1 else f
    frames = bytearray()
    total = int(RATE * seconds)
    per = int(RATE * beat)
    for i in range(total):
        t = i / RATE
        step = i // per
        chord = chords[step % len(chords)]
        local = (i % per) / per
        env = min(1.0, local * 20) * (1 - local) ** 0.6
        s = 0.0
        for k, n in enumerate(chord):
            ph = t * freq(n)
            if wave_kind == "sine": v = math.sin(2 * math.pi * ph)
            else: v = 2 * abs(2 * (ph - math.floor(ph + 0.5))) - 1    # triangle
            s += v * (1.0 if k == 0 else 0.6)
        s = s / len(chord) * env * volume
        frames.append(int(128 + 127 * max(-1.0, min(1.0, s))))
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(1)
        w.setframerate(RATE)
        w.writeframes(bytes(frames))


def main():
    os.makedirs(OUT, exist_ok=True)
    for name, make in [("bg_station", bg_station), ("bg_street", bg_street), ("bg_sea", bg_sea), ("bg_train", bg_train)]:
        png(os.path.join(OUT, name + ".png"), W, H, make())
    for name, (w, h, px) in [("char_lin", char_lin()), ("pic_letter", pic_letter())]:
        png(os.path.join(OUT, name + ".png"), w, h, px)
    for name, color, mark in [("avatar_me", (70, 140, 200), "dot"), ("avatar_lin", (200, 90, 110), "ring"),
                              ("avatar_narrator", (110, 110, 120), "bar")]:
        png(os.path.join(OUT, name + ".png"), 64, 64, avatar(color, mark))
    music(os.path.join(OUT, "music_rain.wav"), [["A3", "C4", "E4"], ["F3", "A3", "C4"], ["C3", "E3", "G3"], ["G3", "B3", "D4"]], 1.5, 6, "sine")
    music(os.path.join(OUT, "music_warm.wav"), [["C4", "E4", "G4"], ["A3", "C4", "E4"], ["F3", "A3", "C4"], ["G3", "B3", "D4"]], 0.75, 6, "triangle")
    music(os.path.join(OUT, "music_tense.wav"), [["D3", "F3", "A3"], ["D3", "F3", "B3"], ["C3", "E3", "A3"], ["B2", "D3", "F3"]], 0.5, 4, "triangle", 0.3)
    music(os.path.join(OUT, "music_sad.wav"), [["E3", "G3", "B3"], ["C3", "E3", "G3"], ["A2", "C3", "E3"], ["B2", "D3", "F3"]], 2.0, 8, "sine")


if __name__ == "__main__":
    main()
