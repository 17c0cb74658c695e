"""Draws the template's sprites: python3 generate.py writes them next to this file. Standard library only."""
import math
import os
import struct
import zlib

HERE = os.path.dirname(os.path.abspath(__file__))
SUPER = 4


def write_png(name, width, height, pixels):
    rows = b"".join(b"\x00" + bytes(pixels[y * width * 4:(y + 1) * width * 4]) for y in range(height))

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b"")
    with open(os.path.join(HERE, name), "wb") as f:
        f.write(png)


def render(size, shade):
    """shade(x, y) -> (r, g, b, a) in 0..1 at a point of the unit square; averaged over SUPER x SUPER samples a pixel."""
    pixels = []
    for py in range(size):
        for px in range(size):
            acc = [0.0, 0.0, 0.0, 0.0]
            for sy in range(SUPER):
                for sx in range(SUPER):
                    r, g, b, a = shade((px + (sx + 0.5) / SUPER) / size, (py + (sy + 0.5) / SUPER) / size)
                    acc[0] += r * a
                    acc[1] += g * a
                    acc[2] += b * a
                    acc[3] += a
            n = SUPER * SUPER
            alpha = acc[3] / n
            if alpha > 0:
                color = [acc[i] / acc[3] for i in range(3)]
            else:
                color = [0.0, 0.0, 0.0]
            pixels += [round(c * 255) for c in color] + [round(alpha * 255)]
    return pixels


def rgb(hex_color):
    return tuple(int(hex_color[i:i + 2], 16) / 255 for i in (0, 2, 4))


RED = rgb("FF4D6D")
DARK_RED = rgb("C9184A")
WHITE = (1.0, 1.0, 1.0)
GOLD = rgb("FFC83D")
DARK_GOLD = rgb("E08E0B")
LIGHT_GOLD = rgb("FFE08A")


def target(x, y):
    d = math.hypot(x - 0.5, y - 0.5) * 2
    if d > 1:
        return (0, 0, 0, 0)
    if d > 0.92:
        return DARK_RED + (1,)
    for limit, color in ((0.72, RED), (0.52, WHITE), (0.32, RED)):
        if d > limit:
            return color + (1,)
    return WHITE + (1,) if d > 0.14 else DARK_RED + (1,)


def star_distance(x, y, outer, inner):
    """Positive inside a five-pointed star centred in the square, pointing up."""
    angle = math.atan2(x - 0.5, 0.5 - y)
    r = math.hypot(x - 0.5, y - 0.52)
    sector = math.tau / 5
    a = (angle % sector) - sector / 2
    # Radius of the star's edge at this angle, between the inner and outer radius.
    t = abs(a) / (sector / 2)
    edge = 1 / ((1 - t) / inner + t / outer)
    return edge - r


def star(x, y):
    d = star_distance(x, y, 0.49, 0.21)
    if d < 0:
        return (0, 0, 0, 0)
    if d < 0.035:
        return DARK_GOLD + (1,)
    highlight = star_distance(x + 0.03, y + 0.04, 0.36, 0.15)
    return (LIGHT_GOLD if highlight > 0 and y < 0.5 else GOLD) + (1,)


def gradient(height, top, bottom):
    pixels = []
    for y in range(height):
        t = y / (height - 1)
        color = [top[i] + (bottom[i] - top[i]) * t for i in range(3)]
        for _ in range(4):
            pixels += [round(c * 255) for c in color] + [255]
    return pixels


write_png("target.png", 128, 128, render(128, target))
write_png("star.png", 128, 128, render(128, star))
write_png("background.png", 4, 256, gradient(256, rgb("4A5BD4"), rgb("8A4FCF")))
