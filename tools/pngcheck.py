#!/usr/bin/env python3
"""Exit 0 only if a PNG screenshot shows something: enough distinct colours and real variation.

Standard library only (zlib + struct). Reads 8-bit greyscale, RGB and RGBA, non-interlaced, which is
what raylib's ExportImage writes. Usage: pngcheck.py FILE [--min-colours N] [--min-stddev S]
"""
import struct
import sys
import zlib

PNG_SIGNATURE = b"\x89PNG\r\n\x1a\n"
CHANNELS = {0: 1, 2: 3, 6: 4}  # colour type -> samples per pixel


def fail(message):
    print(f"pngcheck: {message}")
    sys.exit(1)


def read_png(path):
    try:
        with open(path, "rb") as f:
            data = f.read()
    except OSError as e:
        fail(f"cannot read {path}: {e.strerror}")
    if not data.startswith(PNG_SIGNATURE):
        fail(f"{path} is not a PNG file")
    pos, header, idat = 8, None, []
    while pos + 8 <= len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        if len(body) != length:
            fail(f"{path} is truncated")
        if kind == b"IHDR":
            header = struct.unpack(">IIBBBBB", body)
        elif kind == b"IDAT":
            idat.append(body)
        elif kind == b"IEND":
            break
        pos += 12 + length
    if header is None or not idat:
        fail(f"{path} has no image data")
    width, height, depth, colour, _, _, interlace = header
    if depth != 8 or colour not in CHANNELS or interlace != 0:
        fail(f"{path}: only 8-bit grey/RGB/RGBA non-interlaced PNGs are supported "
             f"(bit depth {depth}, colour type {colour}, interlace {interlace})")
    try:
        raw = zlib.decompress(b"".join(idat))
    except zlib.error as e:
        fail(f"{path}: damaged image data ({e})")
    bpp = CHANNELS[colour]
    stride = width * bpp
    if len(raw) < (stride + 1) * height:
        fail(f"{path}: image data is shorter than {width}x{height}")
    return width, height, bpp, unfilter(raw, width, height, bpp)


def unfilter(raw, width, height, bpp):
    stride = width * bpp
    out = bytearray(stride * height)
    prev = bytearray(stride)
    pos = 0
    for y in range(height):
        kind = raw[pos]
        line = bytearray(raw[pos + 1:pos + 1 + stride])
        pos += stride + 1
        if kind == 1:
            for i in range(bpp, stride):
                line[i] = (line[i] + line[i - bpp]) & 0xFF
        elif kind == 2:
            for i in range(stride):
                line[i] = (line[i] + prev[i]) & 0xFF
        elif kind == 3:
            for i in range(stride):
                left = line[i - bpp] if i >= bpp else 0
                line[i] = (line[i] + ((left + prev[i]) >> 1)) & 0xFF
        elif kind == 4:
            for i in range(stride):
                a = line[i - bpp] if i >= bpp else 0
                b = prev[i]
                c = prev[i - bpp] if i >= bpp else 0
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                pred = a if pa <= pb and pa <= pc else (b if pb <= pc else c)
                line[i] = (line[i] + pred) & 0xFF
        elif kind != 0:
            fail(f"unknown PNG filter {kind} on row {y}")
        out[y * stride:(y + 1) * stride] = line
        prev = line
    return out


def main(argv):
    args = list(argv[1:])
    min_colours, min_stddev = 16, 4.0
    files = []
    while args:
        a = args.pop(0)
        if a in ("--min-colours", "--min-stddev") and args:
            v = args.pop(0)
            try:
                if a == "--min-colours":
                    min_colours = int(v)
                else:
                    min_stddev = float(v)
            except ValueError:
                fail(f"{a} needs a number, not '{v}'")
        elif a.startswith("--"):
            fail(f"unknown option {a}")
        else:
            files.append(a)
    if len(files) != 1:
        print("usage: pngcheck.py FILE [--min-colours N] [--min-stddev S]")
        return 2

    width, height, bpp, pixels = read_png(files[0])
    colours = set()
    total = total_sq = 0
    n = width * height
    # Sample every pixel's RGB (ignoring alpha); brightness statistics use the channel mean.
    for i in range(0, len(pixels), bpp):
        px = bytes(pixels[i:i + min(bpp, 3)])
        colours.add(px)
        lum = sum(px) / len(px)
        total += lum
        total_sq += lum * lum
    mean = total / n
    stddev = max(0.0, total_sq / n - mean * mean) ** 0.5
    verdict = len(colours) >= min_colours and stddev >= min_stddev
    print(f"pngcheck: {width}x{height}, {len(colours)} colours, mean {mean:.1f}, stddev {stddev:.1f}: "
          + ("ok" if verdict else "looks blank"))
    return 0 if verdict else 1


if __name__ == "__main__":
    sys.exit(main(sys.argv))
