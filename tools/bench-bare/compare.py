#!/usr/bin/env python3
"""Runs the game's window bench and the bare MonoGame loop side by side and prints a Markdown table.

Usage: python3 tools/bench-bare/compare.py [--runs 3] [--seconds 5] [--game DIR]
Both must be built first (Release); --game names the folder of the game's executable (default: the
Release build; pass a publish folder to measure the published game). Needs DISPLAY.
"""
import argparse, os, re, statistics, subprocess, sys

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
BARE = os.path.join(ROOT, "tools/bench-bare/bin/Release/net10.0/BenchBare")

def parse(out):
    f = {}
    for phase in ("Update", "Draw", "Present"):
        m = re.search(phase + r"\s+CPU ms: median ([\d.]+), p99 ([\d.]+), max ([\d.]+); allocated ([\d.]+) B/frame", out)
        if m:
            f[phase.lower()] = float(m.group(1)); f[phase.lower() + "_p99"] = float(m.group(2))
            f[phase.lower() + "_max"] = float(m.group(3)); f[phase.lower() + "_bytes"] = float(m.group(4))
    m = re.search(r"update \+ draw median ([\d.]+) ms; whole process CPU ([\d.]+)", out)
    if m: f["ud"] = float(m.group(1)); f["proc"] = float(m.group(2))
    m = re.search(r"([\d.]+) fps; longest frame ([\d.]+) ms", out)
    if m: f["fps"] = float(m.group(1)); f["longest"] = float(m.group(2))
    m = re.search(r"resident ([\d.]+) MiB \(peak ([\d.]+) MiB\); first window ([\d.]+) s, first content ([\d.]+) s", out)
    if m: f["rss"] = float(m.group(1)); f["window"] = float(m.group(3)); f["content"] = float(m.group(4))
    m = re.search(r"(\d+) objects, (\d+) components", out)
    if m: f["objects"] = int(m.group(1)); f["components"] = int(m.group(2))
    for m in re.finditer(r"switch to '(\w+)': longest frame ([\d.]+) ms, update ([\d.]+) ms, draw ([\d.]+) ms", out):
        f["switch_" + m.group(1)] = (float(m.group(2)), float(m.group(3)), float(m.group(4)))
    return f

def run(cmd, env=None, runs=3):
    results = []
    for _ in range(runs):
        out = subprocess.run(cmd, capture_output=True, text=True, env=env, timeout=300).stdout
        p = parse(out)
        if "ud" not in p:
            sys.exit("no figures from: " + " ".join(cmd) + "\n" + out)
        results.append(p)
    med = {}
    for k in results[0]:
        vals = [r[k] for r in results if k in r]
        med[k] = vals[len(vals) // 2] if isinstance(vals[0], tuple) else statistics.median(vals)
    return med

def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--runs", type=int, default=3)
    ap.add_argument("--seconds", default="5")
    ap.add_argument("--game", default=os.path.join(ROOT, "src/BubbleBay/bin/Release/net10.0"))
    a = ap.parse_args()
    game = os.path.join(a.game, "BubbleBay")
    data = "/tmp/bubblebay-bench-data"
    quiet = dict(os.environ); quiet.pop("ALSOFT_DRIVERS", None)
    sound = dict(os.environ, ALSOFT_DRIVERS="null")  # OpenAL's null output: sound "on" without a card
    G = [game, "--bench", a.seconds, "--data-dir", data, "--consent", "no-regime", "--window", "1280x720"]
    rows = [
        ("bare, 40 circles", [BARE, "--bench", a.seconds, "--bubbles", "40"], quiet),
        ("game round (letters)", G + ["--scene", "Game", "--mode", "2"], quiet),
        ("game, 40 bubbles", G + ["--scene", "Game", "--mode", "2", "--bubbles", "40"], quiet),
        ("game round, sound on", G + ["--scene", "Game", "--mode", "2"], sound),
        ("bare, 1,000 circles", [BARE, "--bench", a.seconds, "--bubbles", "1000"], quiet),
        ("game, 1,000 bubbles", G + ["--scene", "Game", "--mode", "2", "--bubbles", "1000"], quiet),
        ("menu → game (autoplay)", G + ["--scene", "Menu", "--autoplay"], quiet),
        ("splash → menu, sound on", G, sound),
    ]
    print("| run | update + draw ms | update / draw / present ms | process CPU ms/frame | B/frame update / draw | fps | longest frame ms | resident MiB | first window / content s | objects / components |")
    print("|---|---|---|---|---|---|---|---|---|---|")
    for name, cmd, env in rows:
        f = run(cmd, env, a.runs)
        oc = f"{f['objects']} / {f['components']}" if "objects" in f else "—"
        print(f"| {name} | {f['ud']:.3f} | {f['update']:.3f} / {f['draw']:.3f} / {f['present']:.3f} | {f['proc']:.2f} | "
              f"{f['update_bytes']:.0f} / {f['draw_bytes']:.0f} | {f['fps']:.1f} | {f['longest']:.1f} | {f['rss']:.0f} | "
              f"{f['window']:.2f} / {f['content']:.2f} | {oc} |")
        for k, v in f.items():
            if k.startswith("switch_"):
                print(f"|   ↳ switch to {k[7:]} | — | longest update {v[1]:.1f} / draw {v[2]:.1f} | — | — | — | {v[0]:.1f} | — | — | — |")

if __name__ == "__main__":
    main()
