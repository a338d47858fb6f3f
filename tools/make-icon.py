#!/usr/bin/env python3
"""Draws the game's icon, a white open-end wrench on an orange tile, as a PNG.

    tools/make-icon.py [size] [output]   (default: 256, packaging/linux/repair-bench.png)

The same shapes as the window's own icon (src/RepairBench.Desktop/WindowIcon.cs), laid out
on a 64-unit grid and scaled, with anti-aliased edges. Standard library only.
"""
import math
import os
import struct
import sys
import zlib


def capsule(px, py, ax, ay, bx, by, r):
    abx, aby = bx - ax, by - ay
    t = max(0.0, min(1.0, ((px - ax) * abx + (py - ay) * aby) / (abx * abx + aby * aby)))
    return math.hypot(px - (ax + abx * t), py - (ay + aby * t)) - r


def rounded_box(px, py, hx, hy, r):
    qx, qy = abs(px) - hx + r, abs(py) - hy + r
    return math.hypot(max(qx, 0.0), max(qy, 0.0)) + min(max(qx, qy), 0.0) - r


def pixels(size):
    unit = 64.0 / size
    rows = []
    for y in range(size):
        row = bytearray([0])  # PNG filter: none
        for x in range(size):
            # Distances in grid units; the coverage ramp is one pixel wide whatever the size.
            px, py = (x + 0.5) * unit, (y + 0.5) * unit
            tile = rounded_box(px - 32, py - 32, 30, 30, 13) / unit
            head = math.hypot(px - 23, py - 23)
            wrench = min(capsule(px, py, 23, 23, 49, 49, 5.5), head - 14)
            wrench = max(wrench, -(head - 6.5))
            wrench = max(wrench, -capsule(px, py, 23, 23, 8, 8, 6))
            cover = max(0.0, min(1.0, 0.5 - tile))
            white = max(0.0, min(1.0, 0.5 - wrench / unit)) * cover
            row += bytes((round(243 + 12 * white), round(156 + 99 * white), round(18 + 237 * white), round(255 * cover)))
        rows.append(bytes(row))
    return b"".join(rows)


def png(size):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    header = struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(pixels(size), 9)) + chunk(b"IEND", b"")


def main():
    here = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
    size = int(sys.argv[1]) if len(sys.argv) > 1 else 256
    out = sys.argv[2] if len(sys.argv) > 2 else os.path.join(here, "packaging", "linux", "repair-bench.png")
    with open(out, "wb") as f:
        f.write(png(size))


if __name__ == "__main__":
    main()
