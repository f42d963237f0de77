#!/usr/bin/env python3
"""Converts an xwd dump of a 24/32-bit X screen (xwd -root) to PNG, with the standard library only.
   xwd2png.py IN.xwd OUT.png"""
import struct, sys, zlib

def main(src, dst):
    data = open(src, 'rb').read()
    fields = struct.unpack('>25I', data[:100])
    header_size, _, _, depth, width, height = fields[:6]
    byte_order, bits_per_pixel, bytes_per_line = fields[7], fields[11], fields[12]
    red_mask, green_mask, blue_mask = fields[14], fields[15], fields[16]
    ncolors = fields[19]
    if bits_per_pixel != 32:
        sys.exit(f"only 32 bits per pixel are read, not {bits_per_pixel}")
    pixels = data[header_size + ncolors * 12:]
    fmt = '<I' if byte_order == 0 else '>I'
    def shift(mask):
        s = 0
        while mask and not (mask >> s) & 1:
            s += 1
        return s
    rs, gs, bs = shift(red_mask), shift(green_mask), shift(blue_mask)
    rows = []
    for y in range(height):
        line = pixels[y * bytes_per_line:(y * bytes_per_line) + width * 4]
        out = bytearray(b'\x00')
        for (p,) in struct.iter_unpack(fmt, line):
            out += bytes(((p & red_mask) >> rs, (p & green_mask) >> gs, (p & blue_mask) >> bs))
        rows.append(bytes(out))
    def chunk(kind, body):
        return struct.pack('>I', len(body)) + kind + body + struct.pack('>I', zlib.crc32(kind + body) & 0xffffffff)
    png = b'\x89PNG\r\n\x1a\n' + chunk(b'IHDR', struct.pack('>IIBBBBB', width, height, 8, 2, 0, 0, 0))
    png += chunk(b'IDAT', zlib.compress(b''.join(rows), 6)) + chunk(b'IEND', b'')
    open(dst, 'wb').write(png)

if __name__ == '__main__':
    main(sys.argv[1], sys.argv[2])
