#!/usr/bin/env python3
"""Writes logo.png: a 64x64 badge (a ring on a transparent ground). Run it again only to change the picture."""
import struct, zlib, math, os

W = H = 64
rows = []
for y in range(H):
    row = bytearray([0])  # filter: none
    for x in range(W):
        d = math.hypot(x - 31.5, y - 31.5)
        if d < 20:
            px = (250, 190, 40, 255)
        elif d < 28:
            px = (200, 60, 40, 255)
        elif d < 30:
            px = (40, 20, 20, 255)
        else:
            px = (0, 0, 0, 0)
        row += bytes(px)
    rows.append(bytes(row))

def chunk(kind, data):
    body = kind + data
    return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

png = b"\x89PNG\r\n\x1a\n"
png += chunk(b"IHDR", struct.pack(">IIBBBBB", W, H, 8, 6, 0, 0, 0))
png += chunk(b"IDAT", zlib.compress(b"".join(rows), 9))
png += chunk(b"IEND", b"")
with open(os.path.join(os.path.dirname(os.path.abspath(__file__)), "logo.png"), "wb") as f:
    f.write(png)
