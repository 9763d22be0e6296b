#!/usr/bin/env python3
"""Fails unless a PNG screenshot holds at least MIN pixels of the colour RRGGBB inside the box
X0,Y0,X1,Y1 (fractions of the width and height; the whole image by default).

Usage: png_colour.py FILE RRGGBB MIN [X0 Y0 X1 Y1]"""
import struct
import sys
import zlib

path, want, minimum = sys.argv[1], bytes.fromhex(sys.argv[2]), int(sys.argv[3])
box = [float(v) for v in sys.argv[4:8]] if len(sys.argv) >= 8 else [0, 0, 1, 1]
data = open(path, "rb").read()
if data[:8] != b"\x89PNG\r\n\x1a\n":
    sys.exit(f"{path} is not a PNG")
pos, idat, header = 8, b"", None
while pos < len(data):
    length, kind = struct.unpack(">I4s", data[pos:pos + 8])
    if kind == b"IHDR":
        header = struct.unpack(">IIBBBBB", data[pos + 8:pos + 8 + length])
    elif kind == b"IDAT":
        idat += data[pos + 8:pos + 8 + length]
    pos += 12 + length
width, height, depth, colour, _, _, interlace = header
bpp = {2: 3, 6: 4}.get(colour)
if depth != 8 or bpp is None or interlace != 0:
    sys.exit(f"{path}: unexpected PNG layout: depth {depth}, colour type {colour}, interlace {interlace}")
raw = zlib.decompress(idat)
stride = width * bpp
x0, y0, x1, y1 = int(box[0] * width), int(box[1] * height), int(box[2] * width), int(box[3] * height)
previous, found = bytearray(stride), 0
for y in range(height):
    start = y * (stride + 1)
    kind, row = raw[start], bytearray(raw[start + 1:start + 1 + stride])
    if kind == 1:
        for i in range(bpp, stride):
            row[i] = (row[i] + row[i - bpp]) & 0xFF
    elif kind == 2:
        row = bytearray((a + b) & 0xFF for a, b in zip(row, previous))
    elif kind == 3:
        for i in range(stride):
            left = row[i - bpp] if i >= bpp else 0
            row[i] = (row[i] + ((left + previous[i]) >> 1)) & 0xFF
    elif kind == 4:
        for i in range(stride):
            a = row[i - bpp] if i >= bpp else 0
            b = previous[i]
            c = previous[i - bpp] if i >= bpp else 0
            p = a + b - c
            pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
            row[i] = (row[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 0xFF
    elif kind != 0:
        sys.exit(f"{path}: bad PNG filter {kind} in row {y}")
    if y0 <= y < y1:
        found += sum(1 for x in range(x0, x1) if row[x * bpp:x * bpp + 3] == want)
    previous = row
if found < minimum:
    sys.exit(f"{path}: {found} pixels of {want.hex()} in the box, fewer than {minimum}")
print(f"{path}: {found} pixels of {want.hex()} in the box")
