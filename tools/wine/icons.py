#!/usr/bin/env python3
"""Checks the Windows icons: every picture of the .ico is among the .exe's resources, and the
window carries an icon (from xprop's _NET_WM_ICON), which is written out as a PNG to look at.

usage: icons.py ICO EXE XPROP_OUTPUT OUT_PNG"""
import struct
import sys
import zlib

ico_path, exe_path, xprop, out_png = sys.argv[1:5]
ico = open(ico_path, "rb").read()
exe = open(exe_path, "rb").read()
count = struct.unpack("<H", ico[4:6])[0]
for i in range(count):
    size, offset = struct.unpack("<II", ico[6 + 16 * i + 8:6 + 16 * i + 16])
    if ico[offset:offset + size] not in exe:
        sys.exit(f"icons: picture {i + 1} of {ico_path} is not in {exe_path}")
print(f"icons: the {count} pictures of the icon are in the .exe")

# "_NET_WM_ICON = 64, 64, argb, argb, ..." with possibly several sizes one after the other.
_, _, numbers = xprop.partition("=")
values = [int(v) for v in numbers.replace(",", " ").split()]
if len(values) < 3:
    sys.exit("icons: the window has no icon")
best = None
pos = 0
while pos + 2 <= len(values):
    w, h = values[pos], values[pos + 1]
    pixels = values[pos + 2:pos + 2 + w * h]
    if len(pixels) < w * h:
        break
    if best is None or w > best[0]:
        best = (w, h, pixels)
    pos += 2 + w * h
w, h, pixels = best
if len({p for p in pixels}) < 16:
    sys.exit(f"icons: the window's {w}x{h} icon is nearly blank")
rows = b"".join(b"\0" + b"".join(struct.pack(">I", ((p & 0xFFFFFF) << 8) | (p >> 24)) for p in pixels[y * w:(y + 1) * w]) for y in range(h))


def chunk(kind, body):
    return struct.pack(">I", len(body)) + kind + body + struct.pack(">I", zlib.crc32(kind + body))


with open(out_png, "wb") as f:
    f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(rows)) + chunk(b"IEND", b""))
print(f"icons: the window's icon is {w}x{h}: {out_png}")
