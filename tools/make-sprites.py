#!/usr/bin/env python3
"""Draws the game's UI pictures (the tutorial hand and the emoji faces of the level-complete
dialog) from signed distance functions, with nothing but the standard library, so every
picture we ship is our own and can be remade, changed and reviewed as text.

    tools/make-sprites.py [output-folder]   (default: src/RepairBench.Game/content/sprites)

The output is deterministic: the same script gives byte-identical PNG files.
"""
import math
import os
import struct
import sys
import zlib

SIZE = 192
SS = 3  # samples per pixel along each axis, for smooth edges


def png(path, w, h, rgba):
    raw = bytearray()
    for y in range(h):
        raw.append(0)
        raw.extend(rgba[y * w * 4:(y + 1) * w * 4])

    def chunk(tag, data):
        c = struct.pack(">I", len(data)) + tag + data
        return c + struct.pack(">I", zlib.crc32(tag + data) & 0xFFFFFFFF)

    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n")
        f.write(chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0)))
        f.write(chunk(b"IDAT", zlib.compress(bytes(raw), 9)))
        f.write(chunk(b"IEND", b""))


# ---- distance functions, in units of the picture (0..1 across) --------------------------
def circle(cx, cy, r):
    return lambda x, y: math.hypot(x - cx, y - cy) - r


def capsule(ax, ay, bx, by, r):
    def d(x, y):
        px, py, vx, vy = x - ax, y - ay, bx - ax, by - ay
        t = max(0.0, min(1.0, (px * vx + py * vy) / (vx * vx + vy * vy)))
        return math.hypot(px - vx * t, py - vy * t) - r
    return d


def box(cx, cy, hw, hh, r=0.0):
    def d(x, y):
        qx, qy = abs(x - cx) - hw + r, abs(y - cy) - hh + r
        return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - r
    return d


def union(*fs):
    return lambda x, y: min(f(x, y) for f in fs)


def inter(a, b):
    return lambda x, y: max(a(x, y), b(x, y))


def minus(a, b):
    return lambda x, y: max(a(x, y), -b(x, y))


def grow(f, by):
    return lambda x, y: f(x, y) - by


def ring(f, width):
    return lambda x, y: abs(f(x, y)) - width


def arc(cx, cy, r, a0, a1, width):
    """A stroke along a circle from angle a0 to a1 (degrees, 0 = right, 90 = down), round ends."""
    def d(x, y):
        a = math.degrees(math.atan2(y - cy, x - cx))
        lo, hi = min(a0, a1), max(a0, a1)
        if lo <= a <= hi:
            return abs(math.hypot(x - cx, y - cy) - r) - width
        ends = []
        for t in (a0, a1):
            ex, ey = cx + r * math.cos(math.radians(t)), cy + r * math.sin(math.radians(t))
            ends.append(math.hypot(x - ex, y - ey) - width)
        return min(ends)
    return d


def star(cx, cy, r_out, r_in, points=5, turn=-90):
    verts = []
    for i in range(points * 2):
        r = r_out if i % 2 == 0 else r_in
        a = math.radians(turn + i * 180 / points)
        verts.append((cx + r * math.cos(a), cy + r * math.sin(a)))
    return polygon(verts)


def polygon(v):
    def d(x, y):
        dist = (x - v[0][0]) ** 2 + (y - v[0][1]) ** 2
        s = 1
        j = len(v) - 1
        for i in range(len(v)):
            ex, ey = v[j][0] - v[i][0], v[j][1] - v[i][1]
            wx, wy = x - v[i][0], y - v[i][1]
            t = max(0.0, min(1.0, (wx * ex + wy * ey) / (ex * ex + ey * ey)))
            bx, by = wx - ex * t, wy - ey * t
            dist = min(dist, bx * bx + by * by)
            c1, c2, c3 = y >= v[i][1], y < v[j][1], ex * wy > ey * wx
            if (c1 and c2 and c3) or (not c1 and not c2 and not c3):
                s = -s
            j = i
        return s * math.sqrt(dist)
    return d


def heart(cx, cy, s):
    return union(circle(cx - 0.5 * s, cy - 0.25 * s, 0.55 * s), circle(cx + 0.5 * s, cy - 0.25 * s, 0.55 * s),
                 polygon([(cx - 1.02 * s, cy - 0.05 * s), (cx + 1.02 * s, cy - 0.05 * s), (cx, cy + 1.05 * s)]))


def render(layers, size=SIZE):
    """layers: (distance function, (r, g, b, a)) from the bottom up; over-composited."""
    out = bytearray(size * size * 4)
    n = SS * SS
    for py in range(size):
        for px in range(size):
            acc = [0.0, 0.0, 0.0, 0.0]
            for sy in range(SS):
                for sx in range(SS):
                    x = (px + (sx + 0.5) / SS) / size
                    y = (py + (sy + 0.5) / SS) / size
                    r = g = b = a = 0.0
                    for f, (cr, cg, cb, ca) in layers:
                        if f(x, y) <= 0:
                            k = ca / 255.0
                            r, g, b = r * (1 - k) + cr * k, g * (1 - k) + cg * k, b * (1 - k) + cb * k
                            a = a + k * (1 - a)
                    acc[0] += r; acc[1] += g; acc[2] += b; acc[3] += a
            i = (py * size + px) * 4
            a = acc[3] / n
            if a > 0:
                # Colour un-premultiplied by coverage, so edges do not darken.
                out[i] = min(255, round(acc[0] / n / a)) if a else 0
                out[i + 1] = min(255, round(acc[1] / n / a)) if a else 0
                out[i + 2] = min(255, round(acc[2] / n / a)) if a else 0
            out[i + 3] = round(a * 255)
    return out


INK = (74, 44, 24, 255)
SKIN = (255, 214, 170, 255)
SKIN_SHADE = (240, 184, 140, 255)
SLEEVE = (59, 111, 216, 255)
WHITE = (255, 255, 255, 255)


def hand():
    # A pointing hand, index finger up, seen from its back; the fingertip is the picture's
    # reference point (the top of the finger at x = 0.4).
    finger = capsule(0.4, 0.1, 0.4, 0.5, 0.075)
    palm = box(0.52, 0.6, 0.2, 0.16, 0.09)
    curled = union(capsule(0.52, 0.47, 0.52, 0.52, 0.058), capsule(0.63, 0.49, 0.63, 0.54, 0.055), capsule(0.72, 0.52, 0.72, 0.58, 0.05))
    thumb = capsule(0.33, 0.66, 0.25, 0.52, 0.06)
    cuff = box(0.54, 0.86, 0.2, 0.08, 0.03)
    body = union(finger, palm, curled, thumb)
    nail = box(0.4, 0.13, 0.035, 0.035, 0.03)
    return render([
        (grow(union(body, cuff), 0.028), INK),
        (body, SKIN),
        (inter(body, box(0.6, 0.72, 0.3, 0.06)), SKIN_SHADE),
        (ring(curled, 0.008), INK),
        (nail, (255, 236, 216, 255)),
        (cuff, SLEEVE),
        (box(0.54, 0.815, 0.2, 0.012), (120, 160, 240, 255)),
    ])


FACE = (255, 206, 64, 255)
FACE_SHADE = (245, 170, 40, 255)
MOUTH = (120, 40, 30, 255)
TONGUE = (240, 100, 110, 255)
CHEEK = (255, 140, 120, 150)


def face(features):
    head = circle(0.5, 0.5, 0.43)
    layers = [
        (circle(0.5, 0.5, 0.46), INK),
        (head, FACE),
        (minus(head, circle(0.46, 0.44, 0.43)), FACE_SHADE),
    ]
    return render(layers + features)


def smile_mouth():
    return [(arc(0.5, 0.5, 0.24, 25, 155, 0.035), MOUTH)]


def emojis():
    eyes = [(circle(0.36, 0.4, 0.05), MOUTH), (circle(0.64, 0.4, 0.05), MOUTH)]
    cheeks = [(circle(0.25, 0.6, 0.06), CHEEK), (circle(0.75, 0.6, 0.06), CHEEK)]
    grin_mouth = inter(circle(0.5, 0.56, 0.22), box(0.5, 0.7, 0.3, 0.14))
    yield "emoji-smile", face(eyes + cheeks + smile_mouth())
    yield "emoji-grin", face(
        [(arc(0.36, 0.45, 0.07, -160, -20, 0.03), MOUTH), (arc(0.64, 0.45, 0.07, -160, -20, 0.03), MOUTH),
         (grin_mouth, MOUTH), (inter(grin_mouth, box(0.5, 0.6, 0.22, 0.04)), WHITE),
         (inter(grin_mouth, circle(0.5, 0.86, 0.12)), TONGUE)] + cheeks)
    yield "emoji-stars", face(
        [(star(0.35, 0.4, 0.11, 0.045), (255, 120, 40, 255)), (star(0.65, 0.4, 0.11, 0.045), (255, 120, 40, 255))] + smile_mouth())
    yield "emoji-hearts", face(
        [(heart(0.35, 0.4, 0.075), (230, 50, 80, 255)), (heart(0.65, 0.4, 0.075), (230, 50, 80, 255))] + cheeks + smile_mouth())
    yield "emoji-cool", face(
        [(union(box(0.35, 0.4, 0.12, 0.07, 0.05), box(0.65, 0.4, 0.12, 0.07, 0.05), box(0.5, 0.37, 0.1, 0.015)), (30, 30, 40, 255)),
         (box(0.31, 0.37, 0.04, 0.015, 0.01), (140, 150, 170, 255))] + smile_mouth())
    yield "emoji-wink", face(
        [(circle(0.36, 0.4, 0.05), MOUTH), (arc(0.64, 0.44, 0.06, -165, -15, 0.028), MOUTH)] + cheeks + smile_mouth()
        + [(inter(circle(0.58, 0.76, 0.07), box(0.58, 0.8, 0.1, 0.06)), TONGUE)])


def main():
    here = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
    out = sys.argv[1] if len(sys.argv) > 1 else os.path.join(here, "src", "RepairBench.Game", "content", "sprites")
    os.makedirs(out, exist_ok=True)
    png(os.path.join(out, "hand.png"), SIZE, SIZE, hand())
    for name, pixels in emojis():
        png(os.path.join(out, name + ".png"), SIZE, SIZE, pixels)
    print("sprites written to", out)


if __name__ == "__main__":
    main()
