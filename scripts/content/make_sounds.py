#!/usr/bin/env python3
"""Synthesises the game's sound effects and theme music into content/Sounds, from fixed notes and seeds.

Effects are 16-bit mono WAV at 22050 Hz; music is written as WAV and encoded to OGG Vorbis with oggenc
(Debian package vorbis-tools), then the WAV is removed. Run from anywhere:
    python3 scripts/content/make_sounds.py            # every effect and every theme
    python3 scripts/content/make_sounds.py B C        # only these themes' music (oggenc's stream numbers
                                                      # change on each run, so untouched files stay as they are)
"""
import math
import random
import struct
import subprocess
import sys
import wave
from pathlib import Path

RATE = 22050
OUT = Path(__file__).resolve().parents[2] / "content" / "Sounds"


def note(name):
    """'A4' -> Hz; 'C#5', 'Bb3' allowed."""
    names = {"C": -9, "D": -7, "E": -5, "F": -4, "G": -2, "A": 0, "B": 2}
    base = names[name[0]]
    rest = name[1:]
    if rest[0] == "#":
        base += 1
        rest = rest[1:]
    elif rest[0] == "b":
        base -= 1
        rest = rest[1:]
    return 440.0 * 2 ** ((base + (int(rest) - 4) * 12) / 12)


def envelope(i, n, attack=0.01, release=0.2):
    t = i / RATE
    length = n / RATE
    a = min(1.0, t / attack) if attack > 0 else 1.0
    r = min(1.0, (length - t) / release) if release > 0 else 1.0
    return max(0.0, min(a, r))


def tone(freq, seconds, volume=0.5, shape="sine", attack=0.01, release=0.2, bend=0.0):
    n = int(seconds * RATE)
    out = []
    phase = 0.0
    for i in range(n):
        f = freq * (1 + bend * i / n)
        phase += 2 * math.pi * f / RATE
        if shape == "sine":
            v = math.sin(phase)
        elif shape == "triangle":
            v = 2 / math.pi * math.asin(math.sin(phase))
        elif shape == "soft":  # a sine with a little second and third harmonic: a mellow bell
            v = math.sin(phase) + 0.3 * math.sin(2 * phase) * math.exp(-3 * i / RATE) + 0.15 * math.sin(3 * phase)
            v /= 1.45
        else:  # square, softened
            v = math.tanh(4 * math.sin(phase))
        out.append(v * volume * envelope(i, n, attack, release))
    return out


def silence(seconds):
    return [0.0] * int(seconds * RATE)


def mix(*tracks):
    length = max(len(t) for t in tracks)
    out = [0.0] * length
    for track in tracks:
        for i, v in enumerate(track):
            out[i] += v
    return out


def place(track, at_seconds, total):
    start = int(at_seconds * RATE)
    out = total
    for i, v in enumerate(track):
        if start + i < len(out):
            out[start + i] += v
    return out


def write_wav(path, samples):
    peak = max(1e-6, max(abs(s) for s in samples))
    scale = 0.9 / peak if peak > 0.9 else 1.0
    with wave.open(str(path), "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", int(max(-1, min(1, s * scale)) * 32767)) for s in samples))


def effects():
    found = mix(tone(note("E5"), 0.12, 0.4, "soft", release=0.08),
                [0.0] * int(0.08 * RATE) + tone(note("B5"), 0.25, 0.4, "soft", release=0.2))
    miss = tone(note("C3"), 0.18, 0.35, "triangle", attack=0.005, release=0.12, bend=-0.25)
    win = silence(1.6)
    for k, (n, at) in enumerate([("C5", 0.0), ("E5", 0.14), ("G5", 0.28), ("C6", 0.42)]):
        place(tone(note(n), 1.0 if k == 3 else 0.3, 0.35, "soft", release=0.6 if k == 3 else 0.15), at, win)
    loss = silence(1.4)
    for k, (n, at) in enumerate([("G4", 0.0), ("E4", 0.25), ("C4", 0.5)]):
        place(tone(note(n), 0.8 if k == 2 else 0.3, 0.35, "triangle", release=0.5 if k == 2 else 0.12, bend=-0.03 if k == 2 else 0), at, loss)
    click = tone(note("A5"), 0.05, 0.4, "soft", attack=0.002, release=0.04)
    return {"found.wav": found, "miss.wav": miss, "win.wav": win, "loss.wav": loss, "click.wav": click}


# Each theme: tempo (beats per minute), a chord progression (root notes, major or minor), melody shape, timbre.
THEMES = {
    "menu": (84, [("C4", "maj"), ("A3", "min"), ("F3", "maj"), ("G3", "maj")], 1, "soft"),
    "A": (76, [("F3", "maj"), ("D3", "min"), ("Bb3", "maj"), ("C4", "maj")], 2, "soft"),
    "D": (66, [("G3", "maj"), ("E3", "min"), ("C4", "maj"), ("D4", "maj")], 3, "sine"),
    "E": (96, [("D4", "maj"), ("B3", "min"), ("G3", "maj"), ("A3", "maj")], 4, "triangle"),
    "K": (118, [("A3", "min"), ("F3", "maj"), ("C4", "maj"), ("E3", "maj")], 5, "triangle"),
    # the series with props: a bouncy playroom, a calm house, a study's slow minor, a music room's waltz-like lilt
    "B": (108, [("G3", "maj"), ("C4", "maj"), ("A3", "min"), ("D4", "maj")], 6, "triangle"),
    "C": (72, [("E3", "min"), ("C4", "maj"), ("G3", "maj"), ("D4", "maj")], 7, "soft"),
    "F": (80, [("D3", "min"), ("Bb3", "maj"), ("G3", "min"), ("A3", "maj")], 8, "sine"),
    "G": (90, [("Bb3", "maj"), ("G3", "min"), ("Eb3", "maj"), ("F3", "maj")], 9, "soft"),
}


def chord(root, kind):
    f = note(root)
    third = 2 ** ((4 if kind == "maj" else 3) / 12)
    return [f, f * third, f * 2 ** (7 / 12)]


def music(tempo, progression, seed, timbre):
    rnd = random.Random(seed)
    beat = 60.0 / tempo
    bars = len(progression) * 2
    total = silence(bars * 4 * beat + 0.01)
    for bar in range(bars):
        root, kind = progression[bar % len(progression)]
        tones = chord(root, kind)
        start = bar * 4 * beat
        # a soft pad under each bar, and a bass note on its first beat
        for f in tones:
            place(tone(f, 4 * beat, 0.07, "sine", attack=0.3, release=0.6), start, total)
        place(tone(tones[0] / 2, 2 * beat, 0.16, "triangle", attack=0.02, release=0.5), start, total)
        # an arpeggio of eighth notes over two octaves, with a rest now and then
        for step in range(8):
            if rnd.random() < 0.15:
                continue
            f = tones[(step + rnd.randrange(2)) % 3] * (2 if step % 4 >= 2 else 1)
            place(tone(f * 2, beat * 0.45, 0.12, timbre, attack=0.01, release=0.18), start + step * beat / 2, total)
    # fade the last half second into the start, so the loop has no click
    fade = int(0.5 * RATE)
    for i in range(fade):
        total[-fade + i] *= 1 - i / fade
        total[i] *= i / fade
    return total


if __name__ == "__main__":
    only = sys.argv[1:]
    unknown = [t for t in only if t not in THEMES]
    if unknown:
        sys.exit(f"unknown theme(s) {unknown}; themes are {list(THEMES)}")
    OUT.mkdir(parents=True, exist_ok=True)
    if not only:
        for name, samples in effects().items():
            write_wav(OUT / name, samples)
            print("wrote", OUT / name)
    music_dir = OUT / "Music"
    music_dir.mkdir(exist_ok=True)
    for theme, (tempo, progression, seed, timbre) in THEMES.items():
        if only and theme not in only:
            continue
        wav = music_dir / f"{theme}.wav"
        write_wav(wav, music(tempo, progression, seed, timbre))
        subprocess.run(["oggenc", "-Q", "-q", "3", "-o", str(music_dir / f"{theme}.ogg"), str(wav)], check=True)
        wav.unlink()
        print("wrote", music_dir / f"{theme}.ogg")
