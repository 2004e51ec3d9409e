#!/usr/bin/python3
"""Draws the game's icon: a night-blue rounded tile with a gold ring and a coral dot rising out
of it (the game's own palette), and writes it as a PNG for the window and as an ICO of several
sizes for the Windows executable. Standard library only.

    /usr/bin/python3 tools/make_icon.py"""
import math, pathlib, struct, zlib

ROOT = pathlib.Path(__file__).resolve().parent.parent
OUT = ROOT / "src/Game.App/Icon"
NIGHT, GOLD, CORAL, MINT = (0x1B, 0x1F, 0x3B), (0xFF, 0xC5, 0x3D), (0xFF, 0x5A, 0x6E), (0x2E, 0xC4, 0xA6)
SAMPLES = 4  # per axis, for smooth edges


def coverage(x, y):
    """Layers from the bottom up at a point of the unit square (y down): (colour, alpha) pairs."""
    layers = []
    # the tile: a rounded square
    r, m = 0.2, 0.03
    dx, dy = max(m + r - x, 0, x - (1 - m - r)), max(m + r - y, 0, y - (1 - m - r))
    if dx * dx + dy * dy <= r * r and m <= x <= 1 - m and m <= y <= 1 - m:
        layers.append(NIGHT)
    # the ring
    d = math.hypot(x - 0.5, y - 0.56)
    if 0.22 <= d <= 0.31:
        layers.append(GOLD)
    # a mint step under the ring: the trials' path
    if 0.2 <= x <= 0.8 and 0.86 <= y <= 0.9:
        layers.append(MINT)
    # the coral dot rising out of the ring's top
    if math.hypot(x - 0.5, y - 0.25) <= 0.1:
        layers.append(CORAL)
    return layers[-1] if layers else None


def render(size):
    rows = []
    for py in range(size):
        row = bytearray()
        for px in range(size):
            acc = [0, 0, 0, 0]
            for sy in range(SAMPLES):
                for sx in range(SAMPLES):
                    c = coverage((px + (sx + 0.5) / SAMPLES) / size, (py + (sy + 0.5) / SAMPLES) / size)
                    if c:
                        acc[0] += c[0]; acc[1] += c[1]; acc[2] += c[2]; acc[3] += 1
            n = acc[3]
            if n:
                row += bytes((acc[0] // n, acc[1] // n, acc[2] // n, 255 * n // (SAMPLES * SAMPLES)))
            else:
                row += bytes(4)
        rows.append(bytes(row))
    return rows


def png(size):
    raw = b"".join(b"\x00" + r for r in render(size))
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))


def ico(sizes):
    images = [png(s) for s in sizes]
    header = struct.pack("<HHH", 0, 1, len(images))
    offset = 6 + 16 * len(images)
    entries = b""
    for s, data in zip(sizes, images):
        entries += struct.pack("<BBBBHHII", s % 256, s % 256, 0, 0, 1, 32, len(data), offset)
        offset += len(data)
    return header + entries + b"".join(images)


OUT.mkdir(parents=True, exist_ok=True)
(OUT / "icon.png").write_bytes(png(128))
(OUT / "icon.ico").write_bytes(ico([256, 48, 32, 16]))
print("wrote", OUT / "icon.png", "and", OUT / "icon.ico")
