#!/usr/bin/env python3
"""Draws the game's icon from the splash screen's wheelchair: packaging/curbcut.svg and curbcut-256.png.

Run from the repository root: python3 packaging/make-icon.py. Pure Python (zlib and struct only), so it runs
anywhere the tests run; the PNG is supersampled 4x4 for smooth edges.
"""
import math
import struct
import zlib

SIZE = 256
ASPHALT = (0x1C, 0x23, 0x2C)
DUSK = (0x2F, 0x3D, 0x52)
YELLOW = (0xFF, 0xC9, 0x40)
WHITE = (0xF4, 0xF6, 0xF8)
GREY = (0xA9, 0xB4, 0xC2)

# The splash's wheelchair, in its own units (origin at its centre, y up), and where it sits on the icon.
SCALE = SIZE / 330.0
OFFSET = (SIZE / 2 + 6, SIZE / 2 + 4)

# (kind, colour, centre x, centre y, width, height, degrees, corner radius or ring width)
SHAPES = [
    ("rect", YELLOW, -72, 40, 14, 120, 8, 6),     # backrest
    ("rect", YELLOW, -92, 100, 36, 12, 0, 6),     # handle
    ("rect", YELLOW, -5, -2, 130, 14, 0, 6),      # seat
    ("rect", YELLOW, 66, -41, 12, 66, 0, 6),      # fork
    ("rect", YELLOW, 86, -66, 44, 10, 0, 5),      # footrest
    ("circle", WHITE, -40, 120, 42, 42, 0, 0),    # head
    ("rect", WHITE, -46, 50, 26, 88, 6, 12),      # body
    ("rect", WHITE, -2, 16, 90, 24, 0, 12),       # thigh
    ("rect", WHITE, 58, -22, 22, 86, 14, 11),     # shin
    ("ring", WHITE, 70, -89, 32, 32, 0, 6),       # caster
    ("rect", GREY, -25, -30, 136, 5, 0, 0),       # spokes
    ("rect", GREY, -25, -30, 136, 5, 45, 0),
    ("rect", GREY, -25, -30, 136, 5, 90, 0),
    ("rect", GREY, -25, -30, 136, 5, 135, 0),
    ("ring", WHITE, -25, -30, 150, 150, 0, 11),   # tyre
    ("circle", YELLOW, -25, -30, 22, 22, 0, 0),   # hub
    ("rect", YELLOW, 0, -128, 260, 9, 0, 4.5),    # the curb under it
]


def to_icon(x, y):
    return OFFSET[0] + x * SCALE, OFFSET[1] - y * SCALE


def inside(shape, px, py):
    kind, _, cx, cy, w, h, deg, r = shape
    ix, iy = to_icon(cx, cy)
    dx, dy = px - ix, py - iy
    # Into the shape's own frame: screen y runs down, so a positive (counter-clockwise) turn is negated.
    a = math.radians(deg)
    lx = dx * math.cos(a) - dy * math.sin(a)
    ly = dx * math.sin(a) + dy * math.cos(a)
    hw, hh = w * SCALE / 2, h * SCALE / 2
    if kind == "circle":
        return (lx / hw) ** 2 + (ly / hh) ** 2 <= 1
    if kind == "ring":
        d = math.hypot(lx, ly)
        return hw - r * SCALE <= d <= hw
    rr = min(r * SCALE, hw, hh)
    qx, qy = abs(lx) - (hw - rr), abs(ly) - (hh - rr)
    if qx > 0 and qy > 0:
        return qx * qx + qy * qy <= rr * rr
    return abs(lx) <= hw and abs(ly) <= hh


def background(px, py):
    corner = SIZE * 0.19
    qx, qy = abs(px - SIZE / 2) - (SIZE / 2 - corner), abs(py - SIZE / 2) - (SIZE / 2 - corner)
    if qx > 0 and qy > 0 and qx * qx + qy * qy > corner * corner:
        return None
    t = py / SIZE
    return tuple(DUSK[i] + (ASPHALT[i] - DUSK[i]) * t for i in range(3))


def pixel(x, y):
    n = 4
    total = [0.0, 0.0, 0.0, 0.0]
    for sy in range(n):
        for sx in range(n):
            px, py = x + (sx + 0.5) / n, y + (sy + 0.5) / n
            colour = background(px, py)
            if colour is None:
                continue
            for shape in SHAPES:
                if inside(shape, px, py):
                    colour = shape[1]
            for i in range(3):
                total[i] += colour[i]
            total[3] += 255
    count = n * n
    alpha = total[3] / count
    if alpha == 0:
        return (0, 0, 0, 0)
    return tuple(int(round(total[i] / (total[3] / 255))) for i in range(3)) + (int(round(alpha)),)


def write_png(path):
    rows = bytearray()
    for y in range(SIZE):
        rows.append(0)
        for x in range(SIZE):
            rows.extend(pixel(x, y))

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(png)


def hex_colour(c):
    return "#%02x%02x%02x" % c


def write_svg(path):
    parts = [
        f'<svg xmlns="http://www.w3.org/2000/svg" width="{SIZE}" height="{SIZE}" viewBox="0 0 {SIZE} {SIZE}">',
        '<defs><linearGradient id="sky" x1="0" y1="0" x2="0" y2="1">'
        f'<stop offset="0" stop-color="{hex_colour(DUSK)}"/><stop offset="1" stop-color="{hex_colour(ASPHALT)}"/>'
        "</linearGradient></defs>",
        f'<rect width="{SIZE}" height="{SIZE}" rx="{SIZE * 0.19:.1f}" fill="url(#sky)"/>',
    ]
    for kind, colour, cx, cy, w, h, deg, r in SHAPES:
        x, y = to_icon(cx, cy)
        fill = hex_colour(colour)
        turn = f' transform="rotate({-deg} {x:.2f} {y:.2f})"' if deg else ""
        if kind == "circle":
            parts.append(f'<circle cx="{x:.2f}" cy="{y:.2f}" r="{w * SCALE / 2:.2f}" fill="{fill}"/>')
        elif kind == "ring":
            rad = (w - r) * SCALE / 2
            parts.append(f'<circle cx="{x:.2f}" cy="{y:.2f}" r="{rad:.2f}" fill="none" stroke="{fill}" stroke-width="{r * SCALE:.2f}"/>')
        else:
            parts.append(
                f'<rect x="{x - w * SCALE / 2:.2f}" y="{y - h * SCALE / 2:.2f}" width="{w * SCALE:.2f}" height="{h * SCALE:.2f}" '
                f'rx="{min(r * SCALE, w * SCALE / 2, h * SCALE / 2):.2f}" fill="{fill}"{turn}/>')
    parts.append("</svg>")
    with open(path, "w") as f:
        f.write("\n".join(parts) + "\n")


if __name__ == "__main__":
    write_svg("packaging/curbcut.svg")
    write_png("packaging/curbcut-256.png")
