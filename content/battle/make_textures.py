#!/usr/bin/env python3
"""Writes the sample battle's pictures: spot.png (a soft white dot for sparks and trails) and crack.png (dark
cracks on a transparent ground, shown on the wall as it weakens). Run it again only to change them."""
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

write("spot.png", 32, 32, spot)
write("crack.png", 64, 128, crack)
