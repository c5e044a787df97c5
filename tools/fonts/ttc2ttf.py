#!/usr/bin/env python3
"""Extracts one face of a TrueType collection (.ttc) into a plain .ttf.

Usage: ttc2ttf.py COLLECTION.ttc OUT.ttf [FACE_INDEX]

Copies the face's tables (shared ones included) into a fresh sfnt with its own table
directory, 4-byte aligned, and recomputes the table checksums and head.checkSumAdjustment.
"""
import struct
import sys


def checksum(data: bytes) -> int:
    data += b"\0" * (-len(data) % 4)
    return sum(struct.unpack(">%dI" % (len(data) // 4), data)) & 0xFFFFFFFF


def extract(src: bytes, face: int) -> bytes:
    tag, _version, num_fonts = struct.unpack(">4sII", src[:12])
    if tag != b"ttcf":
        raise SystemExit("not a font collection")
    if not 0 <= face < num_fonts:
        raise SystemExit("face %d out of range (collection has %d)" % (face, num_fonts))
    offset = struct.unpack(">I", src[12 + 4 * face:16 + 4 * face])[0]
    sfnt_version, num_tables = struct.unpack(">IH", src[offset:offset + 6])
    tables = []
    for i in range(num_tables):
        rec = offset + 12 + 16 * i
        ttag, _sum, toff, tlen = struct.unpack(">4sIII", src[rec:rec + 16])
        tables.append((ttag, src[toff:toff + tlen]))
    tables.sort(key=lambda t: t[0])

    entry_selector = max(num_tables.bit_length() - 1, 0)
    search_range = (1 << entry_selector) * 16
    header = struct.pack(">IHHHH", sfnt_version, num_tables, search_range, entry_selector,
                         num_tables * 16 - search_range)
    data_offset = 12 + 16 * num_tables
    directory, body = b"", b""
    head_at = None
    for ttag, tdata in tables:
        if ttag == b"head":
            # checkSumAdjustment is zero while checksums are computed.
            tdata = tdata[:8] + b"\0\0\0\0" + tdata[12:]
            head_at = data_offset + len(body)
        directory += struct.pack(">4sIII", ttag, checksum(tdata), data_offset + len(body), len(tdata))
        body += tdata + b"\0" * (-len(tdata) % 4)
    font = bytearray(header + directory + body)
    if head_at is not None:
        adjustment = (0xB1B0AFBA - checksum(bytes(font))) & 0xFFFFFFFF
        font[head_at + 8:head_at + 12] = struct.pack(">I", adjustment)
    return bytes(font)


def main() -> None:
    if len(sys.argv) not in (3, 4):
        raise SystemExit(__doc__)
    face = int(sys.argv[3]) if len(sys.argv) == 4 else 0
    with open(sys.argv[1], "rb") as f:
        src = f.read()
    out = extract(src, face)
    with open(sys.argv[2], "wb") as f:
        f.write(out)
    print("%s face %d -> %s (%d bytes)" % (sys.argv[1], face, sys.argv[2], len(out)))


if __name__ == "__main__":
    main()
