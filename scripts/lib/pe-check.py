#!/usr/bin/env python3
"""Checks a Windows executable: a GUI-subsystem program (no console window) with an icon resource."""
import struct
import sys

GUI = 2
RT_GROUP_ICON = 14


def main(path):
    data = open(path, "rb").read()
    if data[:2] != b"MZ":
        return f"{path}: not an MZ executable"
    pe = struct.unpack_from("<I", data, 0x3C)[0]
    if data[pe:pe + 4] != b"PE\0\0":
        return f"{path}: no PE header"
    sections, opt_size = struct.unpack_from("<H12xH", data, pe + 6)
    opt = pe + 24
    magic = struct.unpack_from("<H", data, opt)[0]
    subsystem = struct.unpack_from("<H", data, opt + 68)[0]
    if subsystem != GUI:
        return f"{path}: subsystem {subsystem}, expected {GUI} (windows GUI)"
    # Data directory 2 is the resource table.
    dirs = opt + (96 if magic == 0x10B else 112)
    rsrc_rva = struct.unpack_from("<I", data, dirs + 2 * 8)[0]
    table = pe + 24 + opt_size
    rsrc = None
    for i in range(sections):
        s = table + i * 40
        vsize, va, rawsize, raw = struct.unpack_from("<IIII", data, s + 8)
        if va <= rsrc_rva < va + max(vsize, rawsize):
            rsrc = raw + (rsrc_rva - va)
    if rsrc is None:
        return f"{path}: no resources, so no icon"
    named, ids = struct.unpack_from("<HH", data, rsrc + 12)
    types = [struct.unpack_from("<I", data, rsrc + 16 + 8 * i)[0] for i in range(named + ids)]
    if RT_GROUP_ICON not in types:
        return f"{path}: resources hold no icon (types {types})"
    print(f"{path}: windows GUI subsystem, icon resource present")
    return None


if __name__ == "__main__":
    problem = main(sys.argv[1])
    if problem:
        print(problem, file=sys.stderr)
        sys.exit(1)
