#!/usr/bin/env python3
"""Writes the example layer pictures of docs/examples/layers/ (plain Python, no packages):
a dusk sky, far mountains and near hills with trees, each with transparency where the layers
behind show through. Run from anywhere: python3 docs/examples/make_layers.py"""

import math
import os
import random
import struct
import zlib

W, H = 960, 540
HERE = os.path.join(os.path.dirname(os.path.abspath(__file__)), "layers")


def png(path, rows):
    raw = b"".join(b"\x00" + bytes(r) for r in rows)

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n")
        f.write(chunk(b"IHDR", struct.pack(">IIBBBBB", W, H, 8, 6, 0, 0, 0)))
        f.write(chunk(b"IDAT", zlib.compress(raw, 9)))
        f.write(chunk(b"IEND", b""))


def mix(a, b, t):
    return [a[i] + (b[i] - a[i]) * t for i in range(3)]


def sky():
    top, mid, low = (28, 30, 74), (196, 92, 110), (255, 186, 120)
    sun_x, sun_y, sun_r = W * 0.62, H * 0.58, 46
    rows = []
    for y in range(H):
        t = y / (H - 1)
        base = mix(top, mid, t / 0.6) if t < 0.6 else mix(mid, low, (t - 0.6) / 0.4)
        row = bytearray()
        for x in range(W):
            d = math.hypot(x - sun_x, y - sun_y)
            glow = math.exp(-((d / 150.0) ** 2)) * 0.55
            disc = min(1.0, max(0.0, sun_r + 1.0 - d))
            c = mix(base, (255, 236, 190), glow)
            c = mix(c, (255, 248, 225), disc)
            row += bytes(int(min(255, v)) for v in c) + b"\xff"
        rows.append(row)
    return rows


def ridge(seed, base, amplitude, roughness):
    rnd = random.Random(seed)
    phases = [rnd.uniform(0, 6.283) for _ in range(6)]
    out = []
    for x in range(W):
        u = x / W
        h = sum(math.sin(u * (k + 1) * 2.1 * math.pi * roughness + phases[k]) / (k + 1) ** 1.3 for k in range(6))
        out.append(base - amplitude * h)
    return out


def silhouette(line, colour_top, colour_bottom, trees=None):
    rows = []
    for y in range(H):
        row = bytearray()
        for x in range(W):
            top = line[x]
            if trees:
                for tx, ty, th in trees:
                    if abs(x - tx) < th * 0.22 * max(0.0, (y - (ty - th)) / th) and ty - th < y:
                        top = min(top, y)
            a = min(1.0, max(0.0, y - top + 0.5))
            t = min(1.0, max(0.0, (y - top) / (H - top + 1)))
            c = mix(colour_top, colour_bottom, t)
            row += bytes(int(v) for v in c) + bytes([int(a * 255)])
        rows.append(row)
    return rows


def main():
    os.makedirs(HERE, exist_ok=True)
    png(os.path.join(HERE, "sky.png"), sky())
    png(os.path.join(HERE, "mountains.png"), silhouette(ridge(3, H * 0.62, 46, 1.0), (112, 64, 104), (60, 36, 72)))
    line = ridge(7, H * 0.84, 18, 0.6)
    rnd = random.Random(11)
    trees = [(x, line[int(x)] + 4, rnd.uniform(50, 95)) for x in (rnd.uniform(0, W) for _ in range(9))]
    png(os.path.join(HERE, "hills.png"), silhouette(line, (40, 24, 48), (14, 10, 22), trees))


if __name__ == "__main__":
    main()
