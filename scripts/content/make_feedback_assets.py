#!/usr/bin/env python3
"""Writes the ring picture of the level's click marks (content/Textures/Ui/ring.png). It is computed, so
running it again gives the same file. Run from the repository root: python3 scripts/content/make_feedback_assets.py
"""
import math
import struct
import zlib
from pathlib import Path

ROOT = Path(__file__).resolve().parents[2] / "content"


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


if __name__ == "__main__":
    write_rgba_png(ROOT / "Textures" / "Ui" / "ring.png", 128, ring())
