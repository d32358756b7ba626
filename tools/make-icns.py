#!/usr/bin/env python3
"""Writes a macOS icon file (.icns) from one square PNG whose side is a power of two.

    tools/make-icns.py ICON.png OUT.icns

The container is simple: 'icns', the file's length, then entries of a four-letter type, the
entry's length (its 8-byte header included, big-endian) and a PNG. Each size the picture
reaches is written, the smaller ones halved step by step; nothing is enlarged (a blown-up
picture would only be blurred). Standard library only, so it runs wherever python3 does.
"""
import struct
import sys
import zlib

# The PNG-holding entry types macOS reads, by side in pixels.
TYPES = {1024: b"ic10", 512: b"ic09", 256: b"ic08", 128: b"ic07", 64: b"icp6", 32: b"icp5"}


def read_png(path):
    data = open(path, "rb").read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        sys.exit(f"make-icns.py: {path} is not a PNG")
    pos, idat = 8, b""
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        if kind == b"IHDR":
            width, height, depth, colour, _, _, interlace = struct.unpack(">IIBBBBB", body)
        elif kind == b"IDAT":
            idat += body
        elif kind == b"IEND":
            break
        pos += 12 + length
    channels = {2: 3, 6: 4}.get(colour)
    if depth != 8 or channels is None or interlace:
        sys.exit(f"make-icns.py: {path}: only 8-bit RGB or RGBA, not interlaced")
    raw = zlib.decompress(idat)
    stride = width * channels
    rows, prev = [], bytearray(stride)
    for y in range(height):
        start = y * (stride + 1)
        kind, line = raw[start], bytearray(raw[start + 1:start + 1 + stride])
        for i in range(stride):
            a = line[i - channels] if i >= channels else 0
            b = prev[i]
            c = prev[i - channels] if i >= channels else 0
            if kind == 1:
                line[i] = (line[i] + a) & 255
            elif kind == 2:
                line[i] = (line[i] + b) & 255
            elif kind == 3:
                line[i] = (line[i] + (a + b) // 2) & 255
            elif kind == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(line)
        prev = line
    if channels == 3:
        rows = [bytearray(b for x in range(width) for b in (*r[x * 3:x * 3 + 3], 255)) for r in rows]
    return width, height, rows


def halve(side, rows):
    """Each 2x2 block to one pixel, colours weighted by their alpha so clear pixels add no fringe."""
    out = []
    for y in range(0, side, 2):
        top, bottom, line = rows[y], rows[y + 1], bytearray()
        for x in range(0, side * 4, 8):
            px = [top[x:x + 4], top[x + 4:x + 8], bottom[x:x + 4], bottom[x + 4:x + 8]]
            alpha = sum(p[3] for p in px)
            for ch in range(3):
                line.append((sum(p[ch] * p[3] for p in px) + alpha // 2) // alpha if alpha else 0)
            line.append((alpha + 2) // 4)
        out.append(line)
    return out


def png(side, rows):
    def chunk(kind, body):
        return struct.pack(">I", len(body)) + kind + body + struct.pack(">I", zlib.crc32(kind + body))
    raw = b"".join(b"\0" + bytes(r) for r in rows)
    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", side, side, 8, 6, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))


def main():
    if len(sys.argv) != 3:
        sys.exit("usage: tools/make-icns.py ICON.png OUT.icns")
    width, height, rows = read_png(sys.argv[1])
    if width != height or width not in TYPES:
        sys.exit(f"make-icns.py: the icon must be square with a side in {sorted(TYPES)}, not {width}x{height}")
    side, entries = width, []
    while True:
        body = png(side, rows)
        entries.append(TYPES[side] + struct.pack(">I", 8 + len(body)) + body)
        if side // 2 not in TYPES:
            break
        rows, side = halve(side, rows), side // 2
    body = b"".join(reversed(entries))
    with open(sys.argv[2], "wb") as f:
        f.write(b"icns" + struct.pack(">I", 8 + len(body)) + body)


main()
