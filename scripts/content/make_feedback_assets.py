#!/usr/bin/env python3
"""Writes the level's click feedback: the ring picture of the marks (content/Textures/Ui/ring.png) and the
found and miss sounds (content/Sounds/found.wav, miss.wav). Everything is computed, so running it again gives
the same files. Run from the repository root: python3 scripts/content/make_feedback_assets.py
"""
import math
import struct
import wave
import zlib
from pathlib import Path

ROOT = Path(__file__).resolve().parents[2] / "content"
RATE = 44100


def write_rgba_png(path, size, alpha):
    rows = []
    for y in range(size):
        row = bytearray(b"\x00")
        for x in range(size):
            row += bytes((255, 255, 255, alpha(x, y)))
        rows.append(bytes(row))

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0)
    path.write_bytes(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(b"".join(rows), 9)) + chunk(b"IEND", b""))


def ring(size=128, outer=0.47, width=0.11):
    def alpha(x, y):
        d = math.hypot(x + 0.5 - size / 2, y + 0.5 - size / 2) / size
        edge = min(outer - d, d - (outer - width)) * size  # pixels inside the band
        return max(0, min(255, int(255 * (edge + 0.5))))
    return alpha


def write_wav(path, seconds, sample):
    frames = bytearray()
    for i in range(int(seconds * RATE)):
        v = max(-1.0, min(1.0, sample(i / RATE)))
        frames += struct.pack("<h", int(v * 32767))
    with wave.open(str(path), "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(bytes(frames))


def found(t):
    # two bright tones, the second a fifth above and a little later: a short rising chime
    a = math.sin(2 * math.pi * 880 * t) * math.exp(-t * 9)
    b = math.sin(2 * math.pi * 1320 * t) * math.exp(-max(0.0, t - 0.07) * 8) if t >= 0.07 else 0.0
    attack = min(1.0, t / 0.004)
    return 0.45 * attack * (a + b)


def miss(t):
    # a soft, low tap that dies at once
    attack = min(1.0, t / 0.003)
    return 0.22 * attack * math.sin(2 * math.pi * 320 * t) * math.exp(-t * 38)


if __name__ == "__main__":
    write_rgba_png(ROOT / "Textures" / "Ui" / "ring.png", 128, ring())
    write_wav(ROOT / "Sounds" / "found.wav", 0.45, found)
    write_wav(ROOT / "Sounds" / "miss.wav", 0.14, miss)
