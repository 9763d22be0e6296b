#!/usr/bin/env python3
"""Checks a screenshot that the launcher saved, for CI.

    png-check.py content FILE
        fails unless FILE is a PNG that decodes and holds more than one colour.
    png-check.py covers FILE WxH CLEAR
        fails unless FILE is WxH, holds more than one colour, and leaves no corner or edge
        middle at the plain clear colour CLEAR (six hex digits, RRGGBB).
    png-check.py colour FILE RRGGBB MIN [X0 Y0 X1 Y1]
        fails unless FILE holds at least MIN pixels of the colour RRGGBB inside the box X0,Y0 to
        X1,Y1 (fractions of the width and height; the whole image by default).

Reads 8-bit, non-interlaced grey, RGB, grey-alpha and RGBA images: what the window saves.
Prints one line and exits 0 when the check holds; exits with the reason otherwise.
"""
import struct
import sys
import zlib

CHANNELS = {0: 1, 2: 3, 4: 2, 6: 4}


def decode(path):
    """Returns (width, height, channels, rows), each row the unfiltered bytes of one line."""
    data = open(path, "rb").read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        sys.exit(f"{path} is not a PNG")
    pos, idat, header = 8, b"", None
    while pos + 8 <= len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        if kind == b"IHDR":
            header = struct.unpack(">IIBBBBB", body)
        elif kind == b"IDAT":
            idat += body
        elif kind == b"IEND":
            break
        pos += 12 + length
    if header is None:
        sys.exit(f"{path} has no header")
    width, height, depth, colour, _, _, interlace = header
    bpp = CHANNELS.get(colour)
    if depth != 8 or bpp is None or interlace != 0:
        sys.exit(f"{path}: unexpected PNG layout: depth {depth}, colour type {colour}, interlace {interlace}")
    try:
        raw = zlib.decompress(idat)
    except zlib.error as error:
        sys.exit(f"{path}: image data does not decompress: {error}")
    stride = width * bpp
    if len(raw) < height * (stride + 1):
        sys.exit(f"{path}: image data is short")
    rows, previous = [], bytearray(stride)
    for y in range(height):
        start = y * (stride + 1)
        kind, row = raw[start], bytearray(raw[start + 1:start + 1 + stride])
        if kind > 4:
            sys.exit(f"{path}: bad PNG filter {kind} in row {y}")
        for i in range(stride):
            a = row[i - bpp] if i >= bpp else 0
            b = previous[i]
            c = previous[i - bpp] if i >= bpp else 0
            if kind == 1:
                row[i] = (row[i] + a) & 0xFF
            elif kind == 2:
                row[i] = (row[i] + b) & 0xFF
            elif kind == 3:
                row[i] = (row[i] + ((a + b) >> 1)) & 0xFF
            elif kind == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                row[i] = (row[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 0xFF
        rows.append(bytes(row))
        previous = row
    return width, height, bpp, rows


def has_two_colours(width, bpp, rows):
    first = rows[0][:bpp] if rows else b""
    return any(row != first * width for row in rows)


def check_content(path):
    width, height, bpp, rows = decode(path)
    if not has_two_colours(width, bpp, rows):
        sys.exit(f"{path}: {width}x{height} is a single colour {rows[0][:bpp].hex() if rows else ''}")
    print(f"{path}: {width}x{height} has content")


def check_covers(path, size, clear_hex):
    want_width, want_height = (int(n) for n in size.split("x"))
    clear = bytes.fromhex(clear_hex)
    width, height, bpp, rows = decode(path)
    if (width, height) != (want_width, want_height):
        sys.exit(f"{path} is {width}x{height}, the window was {size}")
    if not has_two_colours(width, bpp, rows):
        sys.exit(f"{path} is a single colour")

    def pixel(x, y):
        # Colour channels only; a grey image compares its one channel with the clear colour's red.
        return rows[y][x * bpp:x * bpp + (3 if bpp >= 3 else 1)]

    probes = {"top left": (0, 0), "top right": (width - 1, 0), "bottom left": (0, height - 1),
              "bottom right": (width - 1, height - 1), "top middle": (width // 2, 0),
              "bottom middle": (width // 2, height - 1), "left middle": (0, height // 2),
              "right middle": (width - 1, height // 2)}
    bare = [name for name, (x, y) in probes.items() if pixel(x, y) == clear[:len(pixel(x, y))]]
    if bare:
        sys.exit(f"{path}: the splash leaves the {', '.join(bare)} at the clear colour {clear.hex()}")
    print(f"{path}: {width}x{height}, covered edge to edge")


def check_colour(path, want_hex, minimum, box):
    want = bytes.fromhex(want_hex)
    width, height, bpp, rows = decode(path)
    x0, y0, x1, y1 = (float(v) for v in box) if box else (0, 0, 1, 1)
    x0, x1, y0, y1 = int(x0 * width), int(x1 * width), int(y0 * height), int(y1 * height)
    found = sum(1 for y in range(y0, y1) for x in range(x0, x1) if rows[y][x * bpp:x * bpp + 3] == want)
    if found < int(minimum):
        sys.exit(f"{path}: {found} pixels of {want.hex()} in the box, fewer than {minimum}")
    print(f"{path}: {found} pixels of {want.hex()} in the box")


def main(args):
    if len(args) == 2 and args[0] == "content":
        check_content(args[1])
    elif len(args) == 4 and args[0] == "covers":
        check_covers(args[1], args[2], args[3])
    elif len(args) in (4, 8) and args[0] == "colour":
        check_colour(args[1], args[2], args[3], args[4:])
    else:
        sys.exit(__doc__)


if __name__ == "__main__":
    main(sys.argv[1:])
