#!/usr/bin/env python3
"""Draws the plain pictures of the desktop tests' showcase scene (solid colours, so that pixel checks
of a screenshot are robust) and its two short sounds into tests/Apogee.Desktop.Tests/showcase/.
Run it from anywhere."""
import math
import os
import struct
import wave
import zlib

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "tests", "Apogee.Desktop.Tests", "showcase")


def png(path, width, height, pixel):
    rows = b"".join(b"\x00" + b"".join(bytes(pixel(x, y)) for x in range(width)) for y in range(height))

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b"")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(data)


def solid(rgb):
    return lambda x, y: (*rgb, 255)


def bordered(inside, border, width, height, thickness):
    def pixel(x, y):
        edge = x < thickness or y < thickness or x >= width - thickness or y >= height - thickness
        return (*(border if edge else inside), 255)
    return pixel


def halves(left, right, width):
    return lambda x, y: (*(left if x < width // 2 else right), 255)


def ring(x, y):
    # The window icon: an orange disc with a dark rim on a clear ground.
    d = ((x - 15.5) ** 2 + (y - 15.5) ** 2) ** 0.5
    if d > 15:
        return (0, 0, 0, 0)
    return (40, 30, 60, 255) if d > 12 else (250, 150, 30, 255)


pictures = os.path.join(OUT, "pictures")
png(os.path.join(pictures, "green.png"), 32, 32, solid((40, 200, 80)))
png(os.path.join(pictures, "red.png"), 32, 32, solid((220, 40, 40)))
png(os.path.join(pictures, "white.png"), 16, 16, solid((255, 255, 255)))
png(os.path.join(pictures, "halves.png"), 32, 32, halves((240, 220, 40), (200, 40, 200), 32))
png(os.path.join(pictures, "stripes.png"), 16, 16, halves((40, 200, 200), (20, 60, 140), 16))
png(os.path.join(pictures, "button.png"), 64, 32, bordered((60, 120, 230), (20, 40, 110), 64, 32, 4))
png(os.path.join(pictures, "bar.png"), 64, 16, solid((250, 150, 30)))
png(os.path.join(OUT, "icon.png"), 32, 32, ring)


def tone(path, seconds, notes, rate=22050):
    """A mono 16-bit sound: each (frequency, share of the length) note with a short fade at both ends."""
    frames = bytearray()
    total = int(seconds * rate)
    at = 0
    for frequency, share in notes:
        n = int(total * share)
        for i in range(n):
            fade = min(1.0, i / 200, (n - i) / 200)
            frames += struct.pack("<h", int(9000 * fade * math.sin(2 * math.pi * frequency * (at + i) / rate)))
        at += n
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(rate)
        w.writeframes(bytes(frames))


tone(os.path.join(OUT, "audio", "sfx", "beep.wav"), 0.15, [(880, 1.0)])
tone(os.path.join(OUT, "audio", "music", "loop.wav"), 1.0, [(262, 0.25), (330, 0.25), (392, 0.25), (523, 0.25)])
