#!/usr/bin/env python3
"""Contrast of a text in a screenshot with the pixels around its letters.

usage: shot_contrast.py SHOT.png X Y WIDTH HEIGHT TEXT_HEX [RING]

Without RING the box (window pixels, top-left origin) holds the text's letters with a little
room, on a plain plate: pixels whose colour is far from the text's (at least half the box's
highest contrast with it) count as background; glyph pixels and their smoothed edges are left
out. With RING the box is the letters' own bounding box, and the background is the band RING
pixels wide around it: what is behind the letters where they stand over a picture. Prints the
WCAG relative-luminance contrast of the text colour with the background: its median, its 5th
percentile and its lowest value.
"""
import sys
import zlib
import struct


def read_png(path):
    data = open(path, 'rb').read()
    assert data[:8] == b'\x89PNG\r\n\x1a\n'
    pos, idat, w, h, ctype = 8, b'', 0, 0, 0
    while pos < len(data):
        n, kind = struct.unpack('>I4s', data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + n]
        if kind == b'IHDR':
            w, h, depth, ctype = struct.unpack('>IIBB', body[:10])
            assert depth == 8 and ctype in (2, 6)
        elif kind == b'IDAT':
            idat += body
        pos += 12 + n
    bpp = 3 if ctype == 2 else 4
    raw = zlib.decompress(idat)
    stride = w * bpp
    rows, prev = [], bytearray(stride)
    for y in range(h):
        f = raw[y * (stride + 1)]
        line = bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
        for i in range(stride):
            a = line[i - bpp] if i >= bpp else 0
            b = prev[i]
            c = prev[i - bpp] if i >= bpp else 0
            if f == 1:
                line[i] = (line[i] + a) & 255
            elif f == 2:
                line[i] = (line[i] + b) & 255
            elif f == 3:
                line[i] = (line[i] + (a + b) // 2) & 255
            elif f == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(line)
        prev = line
    return w, h, bpp, rows


def lum(r, g, b):
    def lin(v):
        v /= 255
        return v / 12.92 if v <= 0.03928 else ((v + 0.055) / 1.055) ** 2.4
    return 0.2126 * lin(r) + 0.7152 * lin(g) + 0.0722 * lin(b)


def contrast(a, b):
    return (max(a, b) + 0.05) / (min(a, b) + 0.05)


def main():
    path, x0, y0, bw, bh, hexcol = sys.argv[1], *map(int, sys.argv[2:6]), sys.argv[6]
    ring = int(sys.argv[7]) if len(sys.argv) > 7 else 0
    w, h, bpp, rows = read_png(path)
    t = int(hexcol.lstrip('#'), 16)
    lt = lum(t >> 16, (t >> 8) & 255, t & 255)
    values = []
    for y in range(max(0, y0 - ring), min(h, y0 + bh + ring)):
        row = rows[y]
        for x in range(max(0, x0 - ring), min(w, x0 + bw + ring)):
            if ring and x0 <= x < x0 + bw and y0 <= y < y0 + bh:
                continue
            r, g, b = row[x * bpp], row[x * bpp + 1], row[x * bpp + 2]
            values.append(contrast(lt, lum(r, g, b)))
    top = max(values)
    background = sorted(values) if ring else sorted(v for v in values if v >= 1 + (top - 1) / 2)
    n = len(background)
    print(f"{path} box {x0},{y0} {bw}x{bh}{f' ring {ring}' if ring else ''} text #{t:06X}: median {background[n // 2]:.2f}, 5th percentile {background[n // 20]:.2f}, "
          f"lowest {background[0]:.2f} to 1 over {n} background pixels")


if __name__ == '__main__':
    main()
