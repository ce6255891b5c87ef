#!/usr/bin/env python3
"""Writes the sample battle's pictures: spot.png (a soft white dot for sparks and trails), wall.png (stone
blocks), crack.png (dark cracks on a transparent ground) and panel.png (a white rounded box for the HUD).
Run it again only to change them."""
import struct, zlib, math, os

here = os.path.dirname(os.path.abspath(__file__))

def write(name, w, h, pixel):
    rows = []
    for y in range(h):
        row = bytearray([0])
        for x in range(w):
            row += bytes(pixel(x, y))
        rows.append(bytes(row))
    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)
    png = b"\x89PNG\r\n\x1a\n"
    png += chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(b"".join(rows), 9))
    png += chunk(b"IEND", b"")
    with open(os.path.join(here, name), "wb") as f:
        f.write(png)

def spot(x, y):
    d = math.hypot((x - 15.5) / 15.5, (y - 15.5) / 15.5)
    a = max(0.0, 1.0 - d)
    return (255, 255, 255, int(255 * a * a))

def noise(x, y):
    n = (x * 374761393 + y * 668265263) & 0xFFFFFFFF
    n = ((n ^ (n >> 13)) * 1274126177) & 0xFFFFFFFF
    return (n >> 24) / 255.0

def wall(x, y):
    # Blocks 32 wide and 16 high, every other row shifted by half a block, with dark mortar between.
    row = y // 16
    bx = (x + (16 if row % 2 else 0)) % 32
    by = y % 16
    if bx < 2 or by < 2:
        return (70, 62, 55, 255)
    shade = 0.85 + 0.15 * noise(x // 4, y // 4) - 0.1 * ((row * 7 + (x + 16 * (row % 2)) // 32) % 3) / 2
    return (int(170 * shade), int(158 * shade), int(138 * shade), 255)

def crack(x, y):
    # A few jagged lines from the middle outwards.
    for k in range(5):
        ang = k * 1.3 + 0.4
        for s in range(0, 60):
            px = 32 + math.cos(ang) * s + 3 * math.sin(s * 0.7 + k)
            py = 64 + math.sin(ang) * s * 1.8 + 3 * math.cos(s * 0.5 + k)
            if abs(px - x) < 1.6 and abs(py - y) < 1.6:
                return (30, 22, 18, 230)
    return (0, 0, 0, 0)

def panel(x, y):
    # A 32 x 32 white box with corners rounded at radius 8 (a nine-sliced HUD background).
    ox = min(max(x + 0.5, 8), 24)
    oy = min(max(y + 0.5, 8), 24)
    a = max(0.0, min(1.0, 8.0 - math.hypot(x + 0.5 - ox, y + 0.5 - oy)))
    return (255, 255, 255, int(255 * a))

write("spot.png", 32, 32, spot)
write("wall.png", 64, 256, wall)
write("crack.png", 64, 128, crack)
write("panel.png", 32, 32, panel)
