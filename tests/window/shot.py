"""Screenshots of the real window, and the checks that tell one screen from another (standard library only).

  shot.py capture WINDOW_ID OUT.png        save the window's pixels as a PNG (xwd, decoded here)
  shot.py check OUT.png MIN_COLOURS [X Y W H RRGGBB[|RRGGBB...] SHARE]...
        exit 0 when the picture has at least MIN_COLOURS colours and, in each region (fractions of the
        picture's width and height), at least SHARE of the pixels are within a small distance of the colour
        (of one of the colours)
  shot.py changed A.png B.png X Y W H      exit 0 when the region differs between two pictures

A blank window has one colour, a placeholder screen has few; a region of a known colour tells which screen
is up (the blue of the start-up screens, the white of the lobby, the answer buttons of the round).
"""
import struct
import subprocess
import sys
import zlib


def read_xwd(data):
    fields = struct.unpack(">25I", data[:100])
    header_size, version = fields[0], fields[1]
    if version != 7:
        raise ValueError(f"xwd version {version}")
    width, height = fields[4], fields[5]
    byte_order, bits_per_pixel, bytes_per_line = fields[7], fields[11], fields[12]
    red_mask, green_mask, blue_mask = fields[14], fields[15], fields[16]
    ncolours = fields[19]
    if bits_per_pixel != 32:
        raise ValueError(f"{bits_per_pixel} bits per pixel")
    start = header_size + 12 * ncolours
    fmt = "<I" if byte_order == 0 else ">I"
    shift = {m: (m & -m).bit_length() - 1 for m in (red_mask, green_mask, blue_mask)}
    rgb = bytearray(width * height * 3)
    o = 0
    for y in range(height):
        row = start + y * bytes_per_line
        for (p,) in struct.iter_unpack(fmt, data[row:row + 4 * width]):
            rgb[o] = (p & red_mask) >> shift[red_mask]
            rgb[o + 1] = (p & green_mask) >> shift[green_mask]
            rgb[o + 2] = (p & blue_mask) >> shift[blue_mask]
            o += 3
    return width, height, bytes(rgb)


def write_png(path, width, height, rgb):
    def chunk(kind, body):
        return struct.pack(">I", len(body)) + kind + body + struct.pack(">I", zlib.crc32(kind + body) & 0xFFFFFFFF)
    stride = width * 3
    raw = b"".join(b"\0" + rgb[y * stride:(y + 1) * stride] for y in range(height))
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 2, 0, 0, 0))
                + chunk(b"IDAT", zlib.compress(raw, 6)) + chunk(b"IEND", b""))


def read_png(path):
    """Reads the 8-bit RGB PNGs this script writes."""
    with open(path, "rb") as f:
        data = f.read()
    pos, idat, width, height = 8, b"", 0, 0
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        if kind == b"IHDR":
            width, height, depth, colour_type = struct.unpack(">IIBB", body[:10])
            if depth != 8 or colour_type != 2:
                raise ValueError("not a picture of this script")
        elif kind == b"IDAT":
            idat += body
        pos += 12 + length
    raw = zlib.decompress(idat)
    stride = width * 3
    rgb = bytearray()
    for y in range(height):
        line = raw[y * (stride + 1):(y + 1) * (stride + 1)]
        if line[0] != 0:
            raise ValueError("filtered PNG")
        rgb += line[1:]
    return width, height, bytes(rgb)


def region(width, height, rgb, x, y, w, h):
    x0, y0 = int(x * width), int(y * height)
    x1, y1 = max(x0 + 1, int((x + w) * width)), max(y0 + 1, int((y + h) * height))
    for yy in range(y0, min(y1, height)):
        row = rgb[(yy * width + x0) * 3:(yy * width + min(x1, width)) * 3]
        for i in range(0, len(row), 3):
            yield row[i], row[i + 1], row[i + 2]


def capture(window, out):
    data = subprocess.run(["xwd", "-silent", "-id", window], check=True, capture_output=True, timeout=20).stdout
    write_png(out, *read_xwd(data))


def check(path, min_colours, regions):
    width, height, rgb = read_png(path)
    colours = len({rgb[i:i + 3] for i in range(0, len(rgb), 3)})
    problems = []
    if colours < min_colours:
        problems.append(f"{colours} colours, fewer than {min_colours} (blank or placeholder)")
    for x, y, w, h, colour, share in regions:
        wanted = [tuple(int(c[i:i + 2], 16) for i in (0, 2, 4)) for c in colour.split("|")]
        pixels = list(region(width, height, rgb, x, y, w, h))
        near = sum(1 for p in pixels if any(max(abs(p[k] - want[k]) for k in range(3)) <= 24 for want in wanted))
        if near < share * len(pixels):
            problems.append(f"region {x},{y} {w}x{h}: {near}/{len(pixels)} pixels near #{colour}, wanted {share:.0%}")
    print(f"{path}: {colours} colours" + "".join(f"; {p}" for p in problems))
    return not problems


def changed(a, b, box):
    pa, pb = read_png(a), read_png(b)
    return list(region(*pa, *box)) != list(region(*pb, *box))


def main(args):
    if args[0] == "capture":
        capture(args[1], args[2])
        return 0
    if args[0] == "check":
        rest = args[3:]
        regions = [(float(rest[i]), float(rest[i + 1]), float(rest[i + 2]), float(rest[i + 3]), rest[i + 4], float(rest[i + 5]))
                   for i in range(0, len(rest), 6)]
        return 0 if check(args[1], int(args[2]), regions) else 1
    if args[0] == "changed":
        return 0 if changed(args[1], args[2], tuple(float(v) for v in args[3:7])) else 1
    print(__doc__)
    return 2


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
