#!/usr/bin/env python3
"""Writes the showcase's pictures to content/textures/: the suit patterns and glow maps of the
figure's materials, the planets' surfaces, the emblems, the weapon toggle's icons and the six
frames of the running figure. Everything is drawn here in plain Python (no image library), so
the pictures can be changed by editing this script and running it again."""

import math
import random
import struct
import zlib
from pathlib import Path

OUT = Path(__file__).resolve().parent.parent / "content" / "textures"


def write_png(name, w, h, pixels):
    """pixels: list of rows of (r, g, b, a) tuples with 0..255 values."""
    raw = bytearray()
    for row in pixels:
        raw.append(0)
        for r, g, b, a in row:
            raw += bytes((clamp(r), clamp(g), clamp(b), clamp(a)))

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n"
    png += chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(bytes(raw), 9))
    png += chunk(b"IEND", b"")
    (OUT / f"{name}.png").write_bytes(png)


def clamp(v):
    return max(0, min(255, int(round(v))))


def mix(a, b, t):
    return tuple(x + (y - x) * t for x, y in zip(a, b))


def hexrgb(h):
    h = h.lstrip("#")
    return tuple(int(h[i:i + 2], 16) for i in (0, 2, 4))


# ----- suit patterns: soft blobs of three tones that tile -----

def value_noise(size, cells, seed):
    rnd = random.Random(seed)
    grid = [[rnd.random() for _ in range(cells)] for _ in range(cells)]

    def at(x, y):
        fx, fy = x / size * cells, y / size * cells
        x0, y0 = int(fx) % cells, int(fy) % cells
        x1, y1 = (x0 + 1) % cells, (y0 + 1) % cells
        tx, ty = fx - int(fx), fy - int(fy)
        tx, ty = tx * tx * (3 - 2 * tx), ty * ty * (3 - 2 * ty)
        top = grid[y0][x0] + (grid[y0][x1] - grid[y0][x0]) * tx
        bottom = grid[y1][x0] + (grid[y1][x1] - grid[y1][x0]) * tx
        return top + (bottom - top) * ty

    return at


def camo(name, tones, seed):
    size = 64
    n1 = value_noise(size, 4, seed)
    n2 = value_noise(size, 8, seed + 1)
    cols = [hexrgb(t) for t in tones]
    rows = []
    for y in range(size):
        row = []
        for x in range(size):
            v = 0.65 * n1(x, y) + 0.35 * n2(x, y)
            c = cols[0] if v < 0.42 else cols[1] if v < 0.6 else cols[2]
            row.append(c + (255,))
        rows.append(row)
    write_png(name, size, size, rows)


# ----- glow maps: black where nothing glows -----

def glow(name, colour, strength):
    size = 64
    c = hexrgb(colour)
    rows = []
    for y in range(size):
        row = []
        for x in range(size):
            # Two thin bands round the suit and a chevron: the reflective strips.
            band = (abs(y - 20) < 2) or (abs(y - 44) < 2)
            chevron = abs((x % 32) - 16) == (y % 16) and 26 < y < 38
            k = strength if band or chevron else 0.0
            row.append(tuple(v * k for v in c) + (255,))
        rows.append(row)
    write_png(name, size, size, rows)


# ----- planets: latitude bands with a little wobble -----

def planet(name, tones, seed):
    w, h = 128, 64
    rnd = random.Random(seed)
    cols = [hexrgb(t) for t in tones]
    phase = [rnd.random() * 6.28 for _ in range(3)]
    rows = []
    for y in range(h):
        row = []
        for x in range(w):
            u = x / w * 2 * math.pi
            lat = y / h + 0.03 * math.sin(u * 3 + phase[0]) + 0.02 * math.sin(u * 7 + phase[1])
            t = 0.5 + 0.5 * math.sin(lat * 18 + phase[2])
            c = mix(cols[0], cols[1], t)
            if abs(lat - 0.62) < 0.05:
                c = mix(c, cols[2], 0.6)
            row.append(c + (255,))
        rows.append(row)
    write_png(name, w, h, rows)


# ----- shapes drawn by coverage: distance fields, anti-aliased -----

def seg_dist(px, py, ax, ay, bx, by):
    dx, dy = bx - ax, by - ay
    l2 = dx * dx + dy * dy
    t = 0 if l2 == 0 else max(0, min(1, ((px - ax) * dx + (py - ay) * dy) / l2))
    cx, cy = ax + dx * t, ay + dy * t
    return math.hypot(px - cx, py - cy)


def render(name, w, h, colour, coverage):
    c = hexrgb(colour)
    rows = []
    for y in range(h):
        row = []
        for x in range(w):
            a = max(0.0, min(1.0, coverage(x + 0.5, y + 0.5)))
            row.append(c + (255 * a,))
        rows.append(row)
    write_png(name, w, h, rows)


def runner_frames():
    """Six frames of a running figure, side view, facing right."""
    size = 128
    for f in range(6):
        t = f / 6 * 2 * math.pi
        hip = (64, 70 + 3 * abs(math.sin(t)))
        neck = (70, 40 + 3 * abs(math.sin(t)))
        head = (75, 26 + 3 * abs(math.sin(t)))

        def limb(origin, a1, a2, l1, l2):
            knee = (origin[0] + l1 * math.sin(a1), origin[1] + l1 * math.cos(a1))
            foot = (knee[0] + l2 * math.sin(a2), knee[1] + l2 * math.cos(a2))
            return [(origin, knee), (knee, foot)]

        swing = math.sin(t)
        lift = math.cos(t)
        # The near limbs are drawn thicker than the far ones, so the two legs read apart.
        near, far = 4.8, 3.0
        parts = [(neck, hip, near)]
        # Each shin folds back while its leg swings forward (lift > 0 for the front leg).
        parts += [(a, b, near) for a, b in limb(hip, 0.9 * swing, 0.9 * swing - 1.4 * max(0, lift) - 0.2, 22, 22)]
        parts += [(a, b, far) for a, b in limb(hip, -0.9 * swing, -0.9 * swing - 1.4 * max(0, -lift) - 0.2, 22, 22)]
        parts += [(a, b, far) for a, b in limb(neck, -1.0 * swing, -1.0 * swing + 1.5, 16, 15)]
        parts += [(a, b, near) for a, b in limb(neck, 1.0 * swing, 1.0 * swing + 1.5, 16, 15)]

        def cover(x, y, parts=parts, head=head):
            d = min(seg_dist(x, y, *a, *b) - r for a, b, r in parts)
            d = min(d, math.hypot(x - head[0], y - head[1]) - 9)
            return 0.5 - d

        render(f"runner_{f}", size, size, "#f2a93b", cover)


def emblem_wing():
    """A ring round a delta-winged jet seen from above."""
    size = 128
    jet = [(64, 22), (72, 52), (104, 82), (104, 90), (72, 78), (70, 96), (80, 104), (80, 108),
           (48, 108), (48, 104), (58, 96), (56, 78), (24, 90), (24, 82), (56, 52)]

    def cover(x, y):
        r = math.hypot(x - 64, y - 64)
        ring = 0.5 - (abs(r - 56) - 3.5)
        edge = min(seg_dist(x, y, *jet[i], *jet[(i + 1) % len(jet)]) for i in range(len(jet)))
        body = 0.5 + edge if inside(jet, x, y) else 0.5 - edge
        return max(ring, body)

    render("emblem_wing", size, size, "#e8edf5", cover)


def inside(poly, x, y):
    c = False
    n = len(poly)
    for i in range(n):
        (x1, y1), (x2, y2) = poly[i], poly[(i + 1) % n]
        if (y1 > y) != (y2 > y) and x < (x2 - x1) * (y - y1) / (y2 - y1) + x1:
            c = not c
    return c


def emblem_star():
    size = 128
    pts = []
    for i in range(10):
        a = -math.pi / 2 + i * math.pi / 5
        r = 50 if i % 2 == 0 else 21
        pts.append((64 + r * math.cos(a), 64 + r * math.sin(a)))

    def cover(x, y):
        edge = min(seg_dist(x, y, *pts[i], *pts[(i + 1) % 10]) for i in range(10))
        return 0.5 + edge if inside(pts, x, y) else 0.5 - edge

    render("emblem_star", size, size, "#f2a93b", cover)


def weapon_icons():
    w, h = 192, 96

    def rifle(x, y):
        d = min(
            seg_dist(x, y, 22, 44, 150, 44) - 6,     # barrel and body
            seg_dist(x, y, 150, 44, 176, 44) - 3,    # muzzle
            seg_dist(x, y, 22, 46, 14, 60) - 7,      # stock
            seg_dist(x, y, 80, 50, 76, 72) - 5,      # grip
            seg_dist(x, y, 100, 50, 106, 70) - 5,    # magazine
            seg_dist(x, y, 70, 34, 110, 34) - 3,     # sight rail
        )
        return 0.5 - d

    def launcher(x, y):
        d = min(
            seg_dist(x, y, 16, 44, 176, 44) - 11,    # tube
            seg_dist(x, y, 70, 56, 66, 78) - 5,      # grip
            seg_dist(x, y, 110, 56, 110, 74) - 5,    # front grip
            seg_dist(x, y, 84, 28, 100, 28) - 4,     # sight
        )
        bell = 0.5 - (seg_dist(x, y, 170, 44, 182, 44) - 14)
        return max(0.5 - d, bell)

    render("btn_rifle", w, h, "#e8edf5", rifle)
    render("btn_launcher", w, h, "#e8edf5", launcher)


def main():
    OUT.mkdir(parents=True, exist_ok=True)
    camo("suit_olive", ["#3f4a2a", "#5b6b3a", "#2a3020"], 11)
    camo("suit_desert", ["#b89a6a", "#d6bf8e", "#8c7350"], 12)
    camo("suit_navy", ["#1f2e4a", "#34507a", "#141c2c"], 13)
    camo("suit_crimson", ["#6e1f24", "#9a3036", "#431216"], 14)
    camo("suit_arctic", ["#d8dee6", "#f4f6f8", "#a9b4c2"], 15)
    glow("glow_soft", "#7fd4ff", 0.35)
    glow("glow_bright", "#7fd4ff", 1.0)
    glow("glow_amber", "#ffb347", 0.6)
    planet("planet_gas", ["#c9935a", "#f1d7a8", "#8c4f2a"], 21)
    planet("planet_ice", ["#7fb0d8", "#e3f1fb", "#4a78a8"], 22)
    planet("planet_moss", ["#4f7a4a", "#9cc28a", "#2e4a2c"], 23)
    emblem_wing()
    emblem_star()
    weapon_icons()
    runner_frames()


if __name__ == "__main__":
    main()
