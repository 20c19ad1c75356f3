#!/usr/bin/env python3
"""Generates the game's pictures into content/art/ as PNG files.

Standard library only and deterministic.  Pictures are white or greyscale with alpha so the
game can tint them.  Usage: python3 tools/make_art.py [OUT_DIR]
"""
import math
import os
import struct
import sys
import zlib


def write_png(path, width, height, rgba):
    """rgba: bytearray of width*height*4."""
    raw = bytearray()
    stride = width * 4
    for y in range(height):
        raw.append(0)
        raw += rgba[y * stride:(y + 1) * stride]

    def chunk(kind, data):
        c = struct.pack(">I", len(data)) + kind + data
        return c + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n"
    png += chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(bytes(raw), 9))
    png += chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(png)


def render(size, coverage, samples=3):
    """coverage(x, y) -> (luminance 0..1, alpha 0..1) in unit coordinates -1..1, supersampled."""
    out = bytearray(size * size * 4)
    offs = [(i + 0.5) / samples for i in range(samples)]
    for py in range(size):
        for px in range(size):
            lum = a = 0.0
            for oy in offs:
                for ox in offs:
                    x = (px + ox) / size * 2 - 1
                    y = (py + oy) / size * 2 - 1
                    l, al = coverage(x, y)
                    lum += l * al
                    a += al
            n = samples * samples
            alpha = a / n
            l = lum / a if a > 0 else 1.0
            i = (py * size + px) * 4
            v = int(max(0, min(255, round(l * 255))))
            out[i:i + 4] = bytes((v, v, v, int(round(alpha * 255))))
    return out


def sunburst(x, y, rays=16):
    r = math.hypot(x, y)
    if r > 1:
        return 1.0, 0.0
    ang = math.atan2(y, x)
    # Rays widen towards the rim; both fade out smoothly into the background.
    wedge = (ang / (2 * math.pi) * rays) % 1.0
    on = wedge < 0.5
    fade = max(0.0, 1 - r) ** 0.6
    core = max(0.0, 1 - r / 0.18)
    alpha = (0.55 if on else 0.12) * fade + core * 0.5
    return 1.0, min(1.0, alpha)


def glow(x, y):
    r = math.hypot(x, y)
    return 1.0, max(0.0, 1 - r) ** 2


def rosette(x, y):
    """A campaign rosette: scalloped disc with a ring, used as the title emblem."""
    r = math.hypot(x, y)
    ang = math.atan2(y, x)
    edge = 0.92 + 0.06 * math.cos(ang * 18)
    if r > edge:
        return 1.0, 0.0
    if 0.62 < r < 0.7:
        return 0.75, 1.0
    return 1.0, 1.0


def main():
    root = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
    out_dir = sys.argv[1] if len(sys.argv) > 1 else os.path.join(root, "content", "art")
    os.makedirs(out_dir, exist_ok=True)
    for name, size, fn in [("sunburst", 512, sunburst), ("glow", 256, glow), ("rosette", 256, rosette)]:
        write_png(os.path.join(out_dir, name + ".png"), size, size, render(size, fn))
        print(name)


if __name__ == "__main__":
    main()
