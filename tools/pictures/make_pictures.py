#!/usr/bin/env python3
"""Draws the game's UI pictures and writes them as PNG files into src/Salvo/content/images.

Run from anywhere: python3 tools/pictures/make_pictures.py
Only the standard library is used, so the pictures can be made again on any machine.
"""
import math
import os
import struct
import zlib

OUT = os.path.join(os.path.dirname(__file__), "..", "..", "src", "Salvo", "content", "images")


def write_png(path, width, height, pixel):
    rows = bytearray()
    for y in range(height):
        rows.append(0)
        for x in range(width):
            r, g, b, a = pixel(x + 0.5, y + 0.5)
            rows += bytes((clamp(r), clamp(g), clamp(b), clamp(a)))

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0)
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n")
        f.write(chunk(b"IHDR", header))
        f.write(chunk(b"IDAT", zlib.compress(bytes(rows), 9)))
        f.write(chunk(b"IEND", b""))


def clamp(v):
    return max(0, min(255, int(round(v))))


def coverage(distance_inside):
    """Anti-aliasing: how much of a pixel lies inside an edge at this signed distance (pixels)."""
    return max(0.0, min(1.0, distance_inside + 0.5))


def coin(x, y, size=128):
    c = size / 2
    dx, dy = x - c, y - c
    r = math.hypot(dx, dy)
    outer = c - 3
    rim = outer - 9
    a = coverage(outer - r)
    if a <= 0:
        return (0, 0, 0, 0)
    # Light from the top left: a brighter face there, a darker rim at the bottom right.
    light = 0.5 - (dx + dy) / (2 * size)
    if r > rim:
        base = (214, 150, 28)
        shade = 0.8 + 0.4 * light
    else:
        base = (255, 200, 52)
        shade = 0.85 + 0.35 * light
        # An embossed ring inside the face.
        ring = abs(r - rim * 0.62)
        if ring < 3.5:
            shade *= 0.82 + 0.06 * ring
    col = tuple(v * shade for v in base)
    # A thin dark outline keeps the coin readable on a bright sky.
    edge = coverage(r - (outer - 2.5))
    col = tuple(v * (1 - 0.45 * edge) for v in col)
    return (*col, 255 * a)


def main():
    os.makedirs(OUT, exist_ok=True)
    write_png(os.path.join(OUT, "Coin.png"), 128, 128, coin)


if __name__ == "__main__":
    main()
