#!/usr/bin/env python3
"""Writes the game's surface textures (content/Textures/*.png) from fixed seeds, so they can be made again.

Each texture is light and mostly grey: the material colour tints it, so one texture serves many colours.
Run from the repository root: python3 scripts/content/make_textures.py
"""
import math
import random
import struct
import zlib
from pathlib import Path

SIZE = 256
OUT = Path(__file__).resolve().parents[2] / "content" / "Textures"


def write_png(path, pixels):
    raw = b"".join(b"\x00" + bytes(row) for row in pixels)

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", SIZE, SIZE, 8, 2, 0, 0, 0)
    path.write_bytes(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))


def clamp(v):
    return max(0, min(255, int(v)))


def image(shade):
    """shade(x, y) -> (r, g, b) in 0..255."""
    rows = []
    for y in range(SIZE):
        row = []
        for x in range(SIZE):
            r, g, b = shade(x, y)
            row += [clamp(r), clamp(g), clamp(b)]
        rows.append(row)
    return rows


def value_noise(seed, cells):
    rnd = random.Random(seed)
    grid = [[rnd.random() for _ in range(cells)] for _ in range(cells)]

    def at(x, y):
        gx, gy = x * cells / SIZE, y * cells / SIZE
        x0, y0 = int(gx) % cells, int(gy) % cells
        x1, y1 = (x0 + 1) % cells, (y0 + 1) % cells
        fx, fy = gx - int(gx), gy - int(gy)
        fx, fy = fx * fx * (3 - 2 * fx), fy * fy * (3 - 2 * fy)
        top = grid[y0][x0] * (1 - fx) + grid[y0][x1] * fx
        bottom = grid[y1][x0] * (1 - fx) + grid[y1][x1] * fx
        return top * (1 - fy) + bottom * fy

    return at


def planks():
    """Floor boards: eight rows of planks with grain, seams and staggered ends."""
    grain = value_noise(1, 32)
    rnd = random.Random(2)
    rows = 8
    tone = [rnd.uniform(-18, 18) for _ in range(rows * 4)]
    ends = [rnd.randrange(SIZE) for _ in range(rows)]

    def shade(x, y):
        row = y * rows // SIZE
        within = y % (SIZE // rows)
        piece = ((x + ends[row]) % SIZE) // (SIZE // 2)
        seam = within < 2 or (x + ends[row]) % (SIZE // 2) < 2
        streak = 10 * math.sin(x * 0.09 + grain(x, y * 4) * 9)
        v = 226 + tone[row * 4 + piece] + streak + 14 * (grain(x, y) - 0.5)
        if seam:
            v -= 70
        return v, v * 0.96, v * 0.9

    return shade


def wood_grain():
    grain = value_noise(3, 16)

    def shade(x, y):
        ring = math.sin((y + 22 * grain(x, y)) * 0.35)
        v = 222 + 16 * ring + 10 * (grain(x * 3 % SIZE, y) - 0.5)
        return v, v * 0.96, v * 0.9

    return shade


def fabric():
    """A fine weave with a soft mottle."""
    mottle = value_noise(4, 8)

    def shade(x, y):
        weave = 12 if (x // 2 + y // 2) % 2 == 0 else -6
        thread = 8 * math.sin(x * 1.6) * math.sin(y * 1.6)
        v = 224 + weave + thread + 20 * (mottle(x, y) - 0.5)
        return v, v, v

    return shade


def tiles(count, grout):
    """Square tiles with grout lines; a slight tone per tile."""
    rnd = random.Random(5 + count)
    tone = [[rnd.uniform(-10, 10) for _ in range(count)] for _ in range(count)]
    step = SIZE // count

    def shade(x, y):
        if x % step < grout or y % step < grout:
            return 150, 150, 150
        v = 238 + tone[y // step][x // step] - 6 * ((x % step) / step)
        return v, v, v

    return shade


def checker():
    step = SIZE // 8

    def shade(x, y):
        v = 245 if (x // step + y // step) % 2 == 0 else 95
        return v, v, v

    return shade


def stripes():
    """Wallpaper: soft vertical stripes with a small dotted band."""
    def shade(x, y):
        band = (x // 16) % 2
        v = 236 if band else 222
        if band and (y % 24) < 3 and (x % 16) in (7, 8):
            v -= 35
        return v, v, v

    return shade


def bricks():
    rnd = random.Random(7)
    tone = [[rnd.uniform(-20, 20) for _ in range(8)] for _ in range(16)]

    def shade(x, y):
        row = y // 16
        shift = 16 if row % 2 else 0
        col = ((x + shift) % SIZE) // 32
        if y % 16 < 2 or (x + shift) % 32 < 2:
            return 200, 200, 195
        v = 215 + tone[row][col]
        return v, v * 0.8, v * 0.72

    return shade


def soil():
    fine = value_noise(8, 64)
    coarse = value_noise(9, 12)

    def shade(x, y):
        v = 170 + 60 * fine(x, y) + 30 * (coarse(x, y) - 0.5)
        return v, v * 0.85, v * 0.7

    return shade


def carpet():
    fine = value_noise(10, 128)
    rnd = random.Random(11)

    def shade(x, y):
        border = min(x, y, SIZE - 1 - x, SIZE - 1 - y)
        v = 222 + 30 * (fine(x, y) - 0.5) + rnd.uniform(-4, 4)
        if 14 < border < 22:
            v -= 55
        return v, v, v

    return shade


TEXTURES = {
    "planks.png": planks(),
    "wood.png": wood_grain(),
    "fabric.png": fabric(),
    "tiles.png": tiles(8, 3),
    "small_tiles.png": tiles(16, 2),
    "checker.png": checker(),
    "wallpaper.png": stripes(),
    "bricks.png": bricks(),
    "soil.png": soil(),
    "carpet.png": carpet(),
}

if __name__ == "__main__":
    OUT.mkdir(parents=True, exist_ok=True)
    for name, shade in TEXTURES.items():
        write_png(OUT / name, image(shade))
        print("wrote", OUT / name)
