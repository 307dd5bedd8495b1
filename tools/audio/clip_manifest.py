#!/usr/bin/env python3
"""Writes resources/audio/clips.json: every clip's size in bytes, length in frames, rate and
channels, so the game knows how long each clip is without reading its pages at start-up.

Run it after any script that changes a clip (the content tests fail when it is stale):
    python3 tools/audio/clip_manifest.py
"""
import json, os, struct, sys

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "src", "BubbleBay", "resources")
AUDIO = os.path.join(ROOT, "audio")
OUT = os.path.join(AUDIO, "clips.json")


def ogg_info(data):
    """(frames, rate, channels): the last page's granule position and the identification header."""
    if data[:4] != b"OggS":
        raise ValueError("not an Ogg file")
    segments = data[26]
    body = 27 + segments
    ident = data[body:body + 30]
    if ident[0] != 1 or ident[1:7] != b"vorbis":
        raise ValueError("no Vorbis identification header")
    channels = ident[11]
    rate = struct.unpack_from("<I", ident, 12)[0]
    last = data.rfind(b"OggS")
    granule = struct.unpack_from("<q", data, last + 6)[0]
    return granule, rate, channels


def wav_info(data):
    if data[:4] != b"RIFF" or data[8:12] != b"WAVE":
        raise ValueError("not a WAV file")
    pos, fmt, frames = 12, None, None
    while pos + 8 <= len(data):
        cid, size = data[pos:pos + 4], struct.unpack_from("<I", data, pos + 4)[0]
        if cid == b"fmt ":
            _, channels, rate, _, align, _ = struct.unpack_from("<HHIIHH", data, pos + 8)
            fmt = (channels, rate, align)
        elif cid == b"data" and fmt:
            frames = size // fmt[2]
        pos += 8 + size + (size & 1)
    if not fmt or frames is None:
        raise ValueError("no fmt or data chunk")
    return frames, fmt[1], fmt[0]


def main():
    clips = {}
    for folder, _, files in os.walk(AUDIO):
        for name in sorted(files):
            if not name.lower().endswith((".ogg", ".wav")):
                continue
            path = os.path.join(folder, name)
            data = open(path, "rb").read()
            frames, rate, channels = (ogg_info if name.lower().endswith(".ogg") else wav_info)(data)
            rel = os.path.relpath(path, ROOT).replace(os.sep, "/")
            clips[rel] = {"bytes": len(data), "frames": frames, "rate": rate, "channels": channels}
    doc = {"clips": dict(sorted(clips.items()))}
    with open(OUT, "w", encoding="utf-8", newline="\n") as f:
        json.dump(doc, f, indent=1, sort_keys=False)
        f.write("\n")
    print(f"{len(clips)} clips -> {os.path.relpath(OUT)}")


if __name__ == "__main__":
    sys.exit(main())
