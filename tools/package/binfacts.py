#!/usr/bin/env python3
"""What the packages need to know about the executables the publish made, read from the files.

  binfacts.py pe FILE [--version X.Y.Z]
      The Windows executable's subsystem, icon sizes and version resource. With --version, exits 1
      unless it is a GUI program with an icon group and a version resource naming that version.
  binfacts.py macos-min FILE...
      The newest minimum macOS any of the Mach-O files (thin or universal) was built for, e.g. 12.0.
  binfacts.py macho FILE
      A Mach-O file's architectures, minimum macOS and whether it carries a code signature.
"""
import struct
import sys

RT_ICON, RT_GROUP_ICON, RT_VERSION = 3, 14, 16


# ---- PE (Windows) -------------------------------------------------------------------------------

def pe_facts(path):
    data = open(path, "rb").read()
    if data[:2] != b"MZ":
        raise ValueError("not a Windows executable (no MZ header)")
    pe = struct.unpack_from("<I", data, 0x3C)[0]
    if data[pe:pe + 4] != b"PE\0\0":
        raise ValueError("no PE signature")
    sections, opt_size = struct.unpack_from("<H", data, pe + 6)[0], struct.unpack_from("<H", data, pe + 20)[0]
    opt = pe + 24
    magic = struct.unpack_from("<H", data, opt)[0]
    subsystem = struct.unpack_from("<H", data, opt + 68)[0]
    dirs = opt + (112 if magic == 0x20B else 96)
    res_rva, res_size = struct.unpack_from("<II", data, dirs + 8 * 2)
    table = opt + opt_size
    spans = []
    for i in range(sections):
        _, vsize, vaddr, raw_size, raw_ptr = struct.unpack_from("<8sIIII", data, table + 40 * i)
        spans.append((vaddr, max(vsize, raw_size), raw_ptr))

    def at(rva):
        for vaddr, size, raw in spans:
            if vaddr <= rva < vaddr + size:
                return raw + rva - vaddr
        raise ValueError(f"address {rva:#x} is in no section")

    resources = {}
    if res_rva:
        base = at(res_rva)

        def walk(offset, path):
            named, ids = struct.unpack_from("<HH", data, base + offset + 12)
            for e in range(named + ids):
                name, target = struct.unpack_from("<II", data, base + offset + 16 + 8 * e)
                key = path + (name if not name & 0x80000000 else f"name@{name & 0x7FFFFFFF:#x}",)
                if target & 0x80000000:
                    walk(target & 0x7FFFFFFF, key)
                else:
                    rva, size = struct.unpack_from("<II", data, base + target)
                    start = at(rva)
                    resources[key] = data[start:start + size]

        walk(0, ())
    return {"subsystem": subsystem, "resources": resources}


def icon_sizes(resources):
    sizes = []
    for key, blob in resources.items():
        if key[0] != RT_GROUP_ICON:
            continue
        _, kind, count = struct.unpack_from("<HHH", blob, 0)
        for i in range(count):
            w, h = struct.unpack_from("<BB", blob, 6 + 14 * i)
            icon_id = struct.unpack_from("<H", blob, 6 + 14 * i + 12)[0]
            present = any(k[0] == RT_ICON and k[1] == icon_id for k in resources)
            sizes.append((w or 256, h or 256, present))
    return sizes


def version_info(blob):
    """VS_VERSIONINFO: the fixed file and product versions and the string table."""
    strings = {}
    fixed = {}

    def block(offset, end):
        while offset + 6 <= end:
            length, value_length, kind = struct.unpack_from("<HHH", blob, offset)
            if length == 0:
                break
            key_end = offset + 6
            while blob[key_end:key_end + 2] != b"\0\0":
                key_end += 2
            key = blob[offset + 6:key_end].decode("utf-16-le")
            value = (key_end + 2 + 3) & ~3
            if key == "VS_VERSION_INFO" and value_length >= 52:
                sig, _, fms, fls, pms, pls = struct.unpack_from("<IIIIII", blob, value)
                if sig == 0xFEEF04BD:
                    fixed["file"] = f"{fms >> 16}.{fms & 0xFFFF}.{fls >> 16}.{fls & 0xFFFF}"
                    fixed["product"] = f"{pms >> 16}.{pms & 0xFFFF}.{pls >> 16}.{pls & 0xFFFF}"
            if kind == 1 and value_length and key not in ("VS_VERSION_INFO",):
                text = blob[value:value + 2 * value_length].decode("utf-16-le").rstrip("\0")
                strings[key] = text
            children = (value + (value_length * (2 if kind == 1 else 1)) + 3) & ~3
            if key in ("VS_VERSION_INFO", "StringFileInfo") or (len(key) == 8 and all(c in "0123456789abcdefABCDEF" for c in key)):
                block(children, offset + length)
            offset = (offset + length + 3) & ~3

    block(0, len(blob))
    return fixed, strings


def cmd_pe(args):
    path = args[0]
    want = args[args.index("--version") + 1] if "--version" in args else None
    facts = pe_facts(path)
    res = facts["resources"]
    sizes = icon_sizes(res)
    versions = [version_info(b) for k, b in res.items() if k[0] == RT_VERSION]
    subsystem = {2: "GUI", 3: "console"}.get(facts["subsystem"], str(facts["subsystem"]))
    print(f"{path}: {subsystem} program")
    print("  icon sizes: " + (", ".join(f"{w}x{h}" + ("" if ok else " (missing)") for w, h, ok in sizes) or "none"))
    for fixed, strings in versions:
        print(f"  file version {fixed.get('file')}, product version {fixed.get('product')}")
        for key in ("ProductName", "ProductVersion", "FileVersion", "FileDescription", "CompanyName", "LegalCopyright"):
            if key in strings:
                print(f"  {key}: {strings[key]}")
    if want is None:
        return 0
    faults = []
    if subsystem != "GUI":
        faults.append("it is not a GUI program (a console window would open beside the game)")
    if not sizes or not all(ok for *_, ok in sizes):
        faults.append("it has no complete icon group")
    if not versions:
        faults.append("it has no version resource")
    else:
        fixed, strings = versions[0]
        if not (fixed.get("product", "").startswith(want) and strings.get("ProductVersion", "").startswith(want)):
            faults.append(f"its version resource does not name {want}")
    for f in faults:
        print(f"{path}: {f}", file=sys.stderr)
    return 1 if faults else 0


# ---- Mach-O (macOS) -----------------------------------------------------------------------------

LC_CODE_SIGNATURE, LC_VERSION_MIN_MACOSX, LC_BUILD_VERSION = 0x1D, 0x24, 0x32
CPU = {0x01000007: "x86_64", 0x0100000C: "arm64"}


def macho_slices(data):
    magic = data[:4]
    if magic in (b"\xca\xfe\xba\xbe", b"\xca\xfe\xba\xbf"):  # universal: big-endian arch table
        wide = magic[3] == 0xBF
        count = struct.unpack_from(">I", data, 4)[0]
        for i in range(count):
            if wide:
                _, _, offset, size, _, _ = struct.unpack_from(">iiQQII", data, 8 + 32 * i)
            else:
                _, _, offset, size, _ = struct.unpack_from(">iiIII", data, 8 + 20 * i)
            yield from macho_slices(data[offset:offset + size])
    elif magic == b"\xcf\xfa\xed\xfe":
        yield data
    else:
        raise ValueError("not a 64-bit Mach-O file")


def slice_facts(data):
    cpu, _, _, ncmds = struct.unpack_from("<iIII", data, 4)
    offset, minos, signed = 32, None, False
    for _ in range(ncmds):
        cmd, size = struct.unpack_from("<II", data, offset)
        if cmd == LC_BUILD_VERSION:
            platform, version = struct.unpack_from("<II", data, offset + 8)
            if platform == 1:  # macOS
                minos = version
        elif cmd == LC_VERSION_MIN_MACOSX:
            minos = struct.unpack_from("<I", data, offset + 8)[0]
        elif cmd == LC_CODE_SIGNATURE:
            signed = True
        offset += size
    return CPU.get(cpu, hex(cpu)), minos, signed


def version_text(v):
    major, minor, patch = v >> 16, (v >> 8) & 0xFF, v & 0xFF
    return f"{major}.{minor}" + (f".{patch}" if patch else "")


def cmd_macos_min(paths):
    best = 0
    for path in paths:
        for s in macho_slices(open(path, "rb").read()):
            _, minos, _ = slice_facts(s)
            best = max(best, minos or 0)
    if not best:
        print("no minimum macOS version in " + " ".join(paths), file=sys.stderr)
        return 1
    print(version_text(best))
    return 0


def cmd_macho(args):
    for s in macho_slices(open(args[0], "rb").read()):
        arch, minos, signed = slice_facts(s)
        print(f"{args[0]}: {arch}, macOS {version_text(minos) if minos else '?'} or later, {'signed' if signed else 'not signed'}")
    return 0


if __name__ == "__main__":
    commands = {"pe": cmd_pe, "macos-min": cmd_macos_min, "macho": cmd_macho}
    if len(sys.argv) < 3 or sys.argv[1] not in commands:
        print(__doc__.strip(), file=sys.stderr)
        sys.exit(2)
    try:
        sys.exit(commands[sys.argv[1]](sys.argv[2:]))
    except (OSError, ValueError, struct.error) as e:
        print(f"{sys.argv[1]}: {e}", file=sys.stderr)
        sys.exit(1)
