#!/usr/bin/env python3
"""Runs the game's window bench and the bare MonoGame loop side by side and prints a Markdown table.

Usage: python3 tools/bench-bare/compare.py [--runs 3] [--seconds 5] [--game DIR] [--before DIR] [--only WORD]
Both must be built first (Release); --game names the folder of the game's executable (default: the
Release build; pass a publish folder to measure the published game). --before names the folder of
an earlier build: every game row then runs with it too, interleaved with the rest, as "(before)".
Needs DISPLAY.

The rows are interleaved: run 1 of every row, then run 2 of every row, and so on, so a load that
comes and goes on a shared machine falls on the game and the bare loop alike. Every game run gets
a data folder of its own, so played time never adds up to an advert's threshold across runs.
"""
import argparse, os, re, shutil, statistics, subprocess, sys, tempfile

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
    m = re.search(r"draw calls per frame: median (\d+), max (\d+); texture switches median (\d+)", out)
    if m: f["draws"] = int(m.group(1)); f["draws_max"] = int(m.group(2)); f["textures"] = int(m.group(3))
    m = re.search(r"(\d+) objects, (\d+) components", out)
    if m: f["objects"] = int(m.group(1)); f["components"] = int(m.group(2))
    for m in re.finditer(r"switch to '(\w+)': longest frame ([\d.]+) ms, update ([\d.]+) ms, draw ([\d.]+) ms", out):
        f["switch_" + m.group(1)] = (float(m.group(2)), float(m.group(3)), float(m.group(4)))
    return f

def run_once(cmd, env):
    data = None
    if "--data-dir" in cmd:
        data = tempfile.mkdtemp(prefix="bubblebay-bench-")
        cmd = [data if c == "{data}" else c for c in cmd]
    try:
        out = subprocess.run(cmd, capture_output=True, text=True, env=env, timeout=300).stdout
    finally:
        if data: shutil.rmtree(data, ignore_errors=True)
    p = parse(out)
    if "ud" not in p:
        sys.exit("no figures from: " + " ".join(cmd) + "\n" + out)
    return p

def median(results):
    med = {}
    for k in results[0]:
        vals = [r[k] for r in results if k in r]
        med[k] = sorted(vals)[len(vals) // 2] if isinstance(vals[0], tuple) else statistics.median(vals)
    return med

def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--runs", type=int, default=3)
    ap.add_argument("--seconds", default="5")
    ap.add_argument("--only", default=None, help="only the rows whose name holds this text")
    ap.add_argument("--game", default=os.path.join(ROOT, "src/BubbleBay/bin/Release/net10.0"))
    ap.add_argument("--before", default=None, help="folder of an earlier build to run beside --game")
    a = ap.parse_args()
    game = os.path.join(a.game, "BubbleBay")
    quiet = dict(os.environ); quiet.pop("ALSOFT_DRIVERS", None)
    sound = dict(os.environ, ALSOFT_DRIVERS="null")  # OpenAL's null output: sound "on" without a card
    G = [game, "--bench", a.seconds, "--data-dir", "{data}", "--consent", "no-regime", "--window", "1280x720"]
    B = [BARE, "--bench", a.seconds]
    rows = [
        ("bare, 40 circles", B + ["--bubbles", "40"], quiet),
        ("game round (letters)", G + ["--scene", "Game", "--mode", "2"], quiet),
        ("game, 40 bubbles", G + ["--scene", "Game", "--mode", "2", "--bubbles", "40"], quiet),
        ("game round, sound on", G + ["--scene", "Game", "--mode", "2"], sound),
        ("bare, 1,000 circles", B + ["--bubbles", "1000"], quiet),
        ("game, 1,000 bubbles", G + ["--scene", "Game", "--mode", "2", "--bubbles", "1000"], quiet),
        ("bare, 2,500 circles", B + ["--bubbles", "2500"], quiet),
        ("game, 2,500 bubbles", G + ["--scene", "Game", "--mode", "2", "--bubbles", "2500"], quiet),
        ("menu → game (autoplay)", G + ["--scene", "Menu", "--autoplay"], quiet),
        ("splash → menu, sound on", G, sound),
    ]
    # The fair floor: the game's own frame (recorded once here, after 6 s) drawn by the bare loop.
    frames = tempfile.mkdtemp(prefix="bubblebay-frames-")
    for n, at in (("40", 1), ("1000", 6)):
        f = os.path.join(frames, f"game-{n}.frame")
        data = tempfile.mkdtemp(prefix="bubblebay-bench-")
        subprocess.run([game, "--record", f, "--at", "6", "--data-dir", data, "--consent", "no-regime", "--window", "1280x720",
                        "--scene", "Game", "--mode", "2", "--bubbles", n], capture_output=True, env=quiet, timeout=120)
        shutil.rmtree(data, ignore_errors=True)
        if os.path.exists(f):
            rows.insert(at, (f"bare, replay of the game's {n}-bubble frame", B + ["--replay", f], quiet))
    if a.before:
        old = os.path.join(a.before, "BubbleBay")
        twins = []
        for name, cmd, env in rows:
            twins.append((name, cmd, env))
            if cmd[0] == game:
                twins.append((name + " (before)", [old] + cmd[1:], env))
        rows = twins
    if a.only:
        rows = [r for r in rows if a.only in r[0]]
    results = {name: [] for name, _, _ in rows}
    for _ in range(a.runs):
        for name, cmd, env in rows:
            results[name].append(run_once(cmd, env))
    print("| run | update + draw ms | update / draw / present ms | process CPU ms/frame | B/frame update / draw | draw calls / texture switches | fps | longest frame ms | resident MiB | first window / content s | objects / components |")
    print("|---|---|---|---|---|---|---|---|---|---|---|")
    for name, _, _ in rows:
        f = median(results[name])
        oc = f"{f['objects']} / {f['components']}" if "objects" in f else "—"
        dc = f"{f['draws']:.0f} / {f['textures']:.0f}" if "draws" in f else "—"
        print(f"| {name} | {f['ud']:.3f} | {f['update']:.3f} / {f['draw']:.3f} / {f['present']:.3f} | {f['proc']:.2f} | "
              f"{f['update_bytes']:.0f} / {f['draw_bytes']:.0f} | {dc} | {f['fps']:.1f} | {f['longest']:.1f} | {f['rss']:.0f} | "
              f"{f['window']:.2f} / {f['content']:.2f} | {oc} |")
        for k, v in f.items():
            if k.startswith("switch_"):
                print(f"|   ↳ switch to {k[7:]} | — | longest update {v[1]:.1f} / draw {v[2]:.1f} | — | — | — | — | {v[0]:.1f} | — | — | — |")

if __name__ == "__main__":
    main()
