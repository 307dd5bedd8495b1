#!/usr/bin/env python3
"""Measures every generated clip and says whether it is within bounds.

Per clip: length, peak and RMS as `sox -n stats` reports them, and the gated
loudness the generators normalise to. Then per category: ranges and spread,
the music loop seams, and the total size. Exit status 1 if a bound is broken.
Pass -v to list every clip.
"""
import glob
import os
import statistics
import subprocess
import sys
import tempfile

import audiolib as al

BOUNDS = {  # category: (min length s, max length s)
    "voices": (0.3, 2.5),
    "sfx": (0.05, 3.5),
    "music": (30.0, 90.0),
}
JINGLE = ("sfx_jingle", 2.5, 3.5)
MAX_TOTAL_MB = 25.0
VOICE_LOUDNESS_SPREAD_DB = 1.5


def measure(path, work):
    st = al.sox_stats(path)
    wav = os.path.join(work, "m.wav")
    subprocess.run(["sox", path, wav], check=True)
    rate, chans = al.read_wav(wav)
    st["gated"] = al.gated_loudness(chans, rate, window_s=0.4 if "/music/" in path else 0.02)
    st["seam"] = max(abs(c[0] - c[-1]) for c in chans)
    st["step"] = max(statistics.median(abs(c[i + 1] - c[i]) for i in range(len(c) - 1)) for c in chans)
    return st


def main():
    verbose = "-v" in sys.argv
    problems = []
    results = {}
    with tempfile.TemporaryDirectory() as work:
        for cat in BOUNDS:
            for path in sorted(glob.glob(os.path.join(al.AUDIO_OUT, cat, "**", "*.ogg"), recursive=True)):
                results.setdefault(cat, {})[os.path.basename(path)[:-4]] = measure(path, work)
    for cat, clips in results.items():
        lo, hi = BOUNDS[cat]
        if verbose:
            for name, s in clips.items():
                print(f"  {name:26s} {s['length']:6.2f} s  peak {s['peak']:6.2f}  rms {s['rms']:6.2f}  "
                      f"gated {s['gated']:6.2f} dBFS")
        for key, label in (("length", "length s"), ("peak", "peak dBFS"), ("rms", "RMS dBFS"),
                           ("gated", "gated loudness dBFS")):
            v = [s[key] for s in clips.values()]
            print(f"{cat:6s} {label:20s} min {min(v):7.2f}  max {max(v):7.2f}  mean {statistics.mean(v):7.2f}  "
                  f"spread {max(v) - min(v):5.2f}  sd {statistics.pstdev(v):4.2f}")
        print(f"{cat:6s} {len(clips)} clips")
        for name, s in clips.items():
            if not lo <= s["length"] <= hi:
                problems.append(f"{name}: length {s['length']:.2f} s outside {lo}-{hi} s")
            if s["peak"] >= -0.1:
                problems.append(f"{name}: peak {s['peak']:.2f} dBFS, clips")
    voices = results.get("voices", {})
    if voices:
        g = [s["gated"] for s in voices.values()]
        if max(g) - min(g) > VOICE_LOUDNESS_SPREAD_DB:
            problems.append(f"voice loudness spread {max(g) - min(g):.2f} dB > {VOICE_LOUDNESS_SPREAD_DB} dB")
    name, jlo, jhi = JINGLE
    j = results.get("sfx", {}).get(name)
    if j is None or not jlo <= j["length"] <= jhi:
        problems.append(f"{name}: missing or not {jlo}-{jhi} s long")
    for name, s in results.get("music", {}).items():
        # At the loop point the wave must not jump more than it moves between
        # ordinary neighbouring samples, or the loop clicks.
        ok = s["seam"] <= 3 * s["step"]
        print(f"music  {name}: loop seam jump {s['seam']:.5f} vs median step {s['step']:.5f} "
              f"-> {'seamless' if ok else 'CLICK'}")
        if not ok:
            problems.append(f"{name}: loop seam jump {s['seam']:.5f}")
    if voices and results.get("music"):
        v = statistics.mean(s["gated"] for s in voices.values())
        m = statistics.mean(s["gated"] for s in results["music"].values())
        print(f"music sits {v - m:.1f} dB below the voices (gated loudness)")
    total = 0
    for root, _, files in os.walk(al.AUDIO_OUT):
        total += sum(os.path.getsize(os.path.join(root, f)) for f in files)
    print(f"total size of resources/audio: {total / 1e6:.2f} MB")
    if total / 1e6 > MAX_TOTAL_MB:
        problems.append(f"resources/audio is {total / 1e6:.1f} MB > {MAX_TOTAL_MB} MB")
    for p in problems:
        print("PROBLEM:", p)
    print("all clips within bounds" if not problems else f"{len(problems)} problem(s)")
    return 1 if problems else 0


if __name__ == "__main__":
    sys.exit(main())
