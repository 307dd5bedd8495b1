#!/usr/bin/env python3
"""Checks the item lists, the five voice packs and the audio files they name.

- items.json has the expected shape (unique ids, sRGB hex, A-Z, 0-10, >= 8 colours and shapes);
- every pack has exactly the expected fields, each list as long as its item list,
  entry i naming item i, at least 4 praise clips, and every clip file present;
- every audio file name (without extension) is unique across resources/, since
  the game loads resources by name (other kinds pair a picture with its
  .sprite.json under one name, so only audio names are held to this here);
- the colours stay apart (CIELAB distance) for normal vision and for simulated
  deutan, protan and tritan vision;
- every effect and music piece the generators make is present.
Exit status 1 on any failure.
"""
import itertools
import json
import math
import os
import re
import string
import sys

import audiolib as al

LANGS = {"es": "ES", "fr": "FR", "pt": "PT", "it": "IT", "en": "EN"}
PACK_FIELDS = ["language_", "lAudiosColores", "lAudiosLetras", "lAudiosNumeros", "lAudiosFormas",
               "lAudiosBien", "audio_formas", "audio_numeros", "audio_letras", "audio_colores"]
MODES = {"audio_colores": "colores", "audio_letras": "letras", "audio_numeros": "numeros",
         "audio_formas": "formas"}
VOICES = os.path.join(al.AUDIO_OUT, "voices")

failures = []
passes = 0


def check(ok, message):
    global passes
    if ok:
        passes += 1
    else:
        failures.append(message)
    return ok


def resource_index():
    """stem -> list of paths, over every file under resources/."""
    index = {}
    for root, _, files in os.walk(al.RESOURCES):
        for f in files:
            stem = f.split(".", 1)[0]
            index.setdefault(stem, []).append(os.path.relpath(os.path.join(root, f), al.RESOURCES))
    return index


def check_items():
    with open(al.ITEMS_JSON, encoding="utf-8") as f:
        items = json.load(f)
    check(sorted(items) == ["colors", "letters", "numbers", "shapes"],
          f"items.json: keys {sorted(items)}, expected colors, letters, numbers, shapes")
    colors = items.get("colors", [])
    ids = [c.get("id") for c in colors]
    check(len(colors) >= 8, f"items.json: {len(colors)} colours, need at least 8")
    check(len(set(ids)) == len(ids), f"items.json: duplicate colour ids {ids}")
    for c in colors:
        check(re.fullmatch(r"#[0-9A-Fa-f]{6}", c.get("hex", "")) is not None,
              f"items.json: colour {c.get('id')} hex {c.get('hex')!r} is not #RRGGBB")
        check(re.fullmatch(r"[a-z_]+", c.get("id", "")) is not None,
              f"items.json: colour id {c.get('id')!r} is not a lower-case English id")
    check(items.get("letters") == list(string.ascii_uppercase), "items.json: letters must be A..Z in order")
    check(items.get("numbers") == [str(i) for i in range(11)], "items.json: numbers must be \"0\"..\"10\" in order")
    if all(re.fullmatch(r"#[0-9A-Fa-f]{6}", c.get("hex", "")) for c in colors) and len(colors) > 1:
        check_colors(colors)
    shapes = items.get("shapes", [])
    check(len(shapes) >= 8 and len(set(shapes)) == len(shapes),
          f"items.json: shapes must be at least 8 unique ids, got {shapes}")
    return {"lAudiosColores": ("color", ids), "lAudiosLetras": ("letter", items.get("letters", [])),
            "lAudiosNumeros": ("number", items.get("numbers", [])), "lAudiosFormas": ("shape", shapes)}


# Machado, Oliveira & Fernandes (2009) dichromacy matrices, severity 1, on linear sRGB.
CVD = {
    "deutan": ((0.367322, 0.860646, -0.227968), (0.280085, 0.672501, 0.047413), (-0.011820, 0.042940, 0.968881)),
    "protan": ((0.152286, 1.052583, -0.204868), (0.114503, 0.786281, 0.099216), (-0.003882, -0.048116, 1.051998)),
    "tritan": ((1.255528, -0.076749, -0.178779), (-0.078411, 0.930809, 0.147602), (0.004733, 0.691367, 0.303900)),
}
MIN_COLOR_DISTANCE = 15.0


def _lab(linear):
    r, g, b = linear
    x = (0.4124 * r + 0.3576 * g + 0.1805 * b) / 0.95047
    y = 0.2126 * r + 0.7152 * g + 0.0722 * b
    z = (0.0193 * r + 0.1192 * g + 0.9505 * b) / 1.08883
    f = [t ** (1 / 3) if t > 0.008856 else 7.787 * t + 16 / 116 for t in (x, y, z)]
    return (116 * f[1] - 16, 500 * (f[0] - f[1]), 200 * (f[1] - f[2]))


def check_colors(colors):
    def linear(hexstr):
        c = [int(hexstr[i:i + 2], 16) / 255 for i in (1, 3, 5)]
        return [v / 12.92 if v <= 0.04045 else ((v + 0.055) / 1.055) ** 2.4 for v in c]

    views = {"normal": None, **CVD}
    for view, m in views.items():
        labs = {}
        for c in colors:
            lin = linear(c["hex"])
            if m is not None:
                lin = [min(1.0, max(0.0, sum(m[i][j] * lin[j] for j in range(3)))) for i in range(3)]
            labs[c["id"]] = _lab(lin)
        d, a, b = min((math.dist(labs[a], labs[b]), a, b) for a, b in itertools.combinations(labs, 2))
        check(d >= MIN_COLOR_DISTANCE,
              f"items.json: {a} and {b} are only {d:.0f} apart for {view} vision (need {MIN_COLOR_DISTANCE:.0f})")
        print(f"colours, {view} vision: closest pair {a}/{b} at {d:.0f}")


def check_pack(lang, lists, index):
    path = os.path.join(VOICES, f"sonidos_{lang}.json")
    if not check(os.path.isfile(path), f"missing pack {path}"):
        return
    with open(path, encoding="utf-8") as f:
        pack = json.load(f)
    check(sorted(pack) == sorted(PACK_FIELDS),
          f"sonidos_{lang}: fields {sorted(pack)} differ from {sorted(PACK_FIELDS)}")
    check(pack.get("language_") == LANGS[lang], f"sonidos_{lang}: language_ {pack.get('language_')!r}")
    named = []
    for field, (kind, ids) in lists.items():
        clips = pack.get(field, [])
        check(len(clips) == len(ids), f"sonidos_{lang}.{field}: {len(clips)} clips for {len(ids)} items")
        for i, (clip, item) in enumerate(zip(clips, ids)):
            check(clip == f"{lang}_{kind}_{item}",
                  f"sonidos_{lang}.{field}[{i}] is {clip!r}, expected {lang}_{kind}_{item} (order follows items.json)")
        named += clips
    praise = pack.get("lAudiosBien", [])
    check(len(praise) >= 4, f"sonidos_{lang}.lAudiosBien: {len(praise)} clips, need at least 4")
    named += praise
    for field, mode in MODES.items():
        check(pack.get(field) == f"{lang}_mode_{mode}", f"sonidos_{lang}.{field} is {pack.get(field)!r}")
        named.append(pack.get(field))
    for clip in named:
        found = [p for p in index.get(clip, []) if p.endswith(".ogg")]
        check(len(found) == 1, f"sonidos_{lang}: clip {clip!r} has {len(found)} .ogg files: {found}")


def main():
    lists = check_items()
    index = resource_index()
    for stem, paths in sorted(index.items()):
        if any(p.startswith("audio" + os.sep) for p in paths):
            check(len(paths) == 1, f"resource name {stem!r} is not unique: {paths}")
    for lang in LANGS:
        check_pack(lang, lists, index)
    sys.path.insert(0, al.HERE)
    import make_music
    import make_sfx
    for name in list(make_sfx.EFFECTS) + list(make_music.PIECES):
        folder = "sfx" if name.startswith("sfx_") else "music"
        check(f"audio/{folder}/{name}.ogg" in index.get(name, []), f"missing audio/{folder}/{name}.ogg")
    for f in failures:
        print("FAIL:", f)
    print(f"{passes} passed, {len(failures)} failed")
    return 1 if failures else 0


if __name__ == "__main__":
    sys.exit(main())
