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


def star_outline(size):
    """The ten corners of a five-pointed star, point up, in pixels (y down)."""
    c = size / 2
    outer = c - 4
    inner = outer * 0.45
    points = []
    for i in range(10):
        r = outer if i % 2 == 0 else inner
        angle = -math.pi / 2 + i * math.pi / 5
        points.append((c + r * math.cos(angle), c + 6 + r * math.sin(angle)))
    return points


STAR_POINTS = star_outline(128)


def signed_inside(x, y, points):
    """Distance to the polygon's edge: positive inside, negative outside."""
    inside = False
    best = float("inf")
    n = len(points)
    for i in range(n):
        ax, ay = points[i]
        bx, by = points[(i + 1) % n]
        if (ay > y) != (by > y) and x < ax + (y - ay) * (bx - ax) / (by - ay):
            inside = not inside
        ex, ey = bx - ax, by - ay
        t = max(0.0, min(1.0, ((x - ax) * ex + (y - ay) * ey) / (ex * ex + ey * ey)))
        best = min(best, math.hypot(x - ax - t * ex, y - ay - t * ey))
    return best if inside else -best


def star(x, y, size=128):
    # Near white, so the image's colour tints it: gold for an earned star, slate for one not.
    d = signed_inside(x, y, STAR_POINTS)
    a = coverage(d)
    if a <= 0:
        return (0, 0, 0, 0)
    # Light from the top left, and a dark rim that keeps the shape clear on the panel.
    light = 0.5 - ((x - size / 2) + (y - size / 2)) / (2 * size)
    shade = 0.82 + 0.22 * light
    if d < 3.5:
        shade *= 0.55
    v = 255 * min(1.0, shade)
    return (v, v, v, 255 * a)


def main():
    os.makedirs(OUT, exist_ok=True)
    write_png(os.path.join(OUT, "Coin.png"), 128, 128, coin)
    write_png(os.path.join(OUT, "Star.png"), 128, 128, star)


if __name__ == "__main__":
    main()
