#!/usr/bin/env python3
"""Makes book1.png, the carousel cover of the sample book "The Sun and the Tree": a sky, a sun, a
tree on a green hill, and bars where the title and author are printed. Standard library only."""
import os
import struct
import zlib

HERE = os.path.dirname(os.path.abspath(__file__))
WIDTH, HEIGHT = 600, 840


def write_png(path, rows):
    raw = b"".join(b"\x00" + bytes(row) for row in rows)
    def chunk(kind, body):
        return struct.pack(">I", len(body)) + kind + body + struct.pack(">I", zlib.crc32(kind + body) & 0xFFFFFFFF)
    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", WIDTH, HEIGHT, 8, 2, 0, 0, 0))
    open(path, "wb").write(png + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))


def main():
    rows = []
    for y in range(HEIGHT):
        t = y / (HEIGHT - 1)
        sky = (int(56 + (253 - 56) * t), int(189 + (230 - 189) * t), int(248 + (138 - 248) * t))
        rows.append(bytearray(sky * WIDTH))

    def shape(inside, colour):
        for y in range(HEIGHT):
            row = rows[y]
            for x in range(WIDTH):
                if inside(x, y):
                    row[x * 3:x * 3 + 3] = bytes(colour)

    shape(lambda x, y: (x - 470) ** 2 + (y - 150) ** 2 < 70 ** 2, (250, 204, 21))              # the sun
    shape(lambda x, y: (x - 300) ** 2 + (y - 1150) ** 2 < 520 ** 2, (22, 163, 74))             # the hill
    shape(lambda x, y: 275 <= x < 325 and 420 <= y < 660, (120, 72, 34))                      # the trunk
    shape(lambda x, y: (x - 300) ** 2 + (y - 380) ** 2 < 150 ** 2, (21, 128, 61))              # the crown
    shape(lambda x, y: (x - 230) ** 2 + (y - 450) ** 2 < 90 ** 2, (21, 128, 61))
    shape(lambda x, y: (x - 370) ** 2 + (y - 450) ** 2 < 90 ** 2, (21, 128, 61))
    shape(lambda x, y: 60 <= x < 380 and 70 <= y < 118, (30, 41, 59))                          # the title
    shape(lambda x, y: 60 <= x < 280 and 140 <= y < 168, (51, 65, 85))                         # the author
    write_png(os.path.join(HERE, "book1.png"), rows)


if __name__ == "__main__":
    main()
