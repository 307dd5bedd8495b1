#!/usr/bin/env python3
"""The longest frames of the game's scene switches in the window, for one or more builds, interleaved.

Usage: python3 tools/bench-bare/switches.py [--runs 5] LABEL=DIR [LABEL=DIR ...]
Each DIR holds a build's BubbleBay executable (Release or published). Needs DISPLAY.

One run: the game starts on its splash with sound on (OpenAL's null output), the autoplay bot
picks a mode in the menu, the home button is tapped 9 s after the start, and the bot picks a mode
again: splash → menu, menu → game, game → menu, each with its longest frame and longest update,
draw and present (the main thread's CPU) in the 3 s after it. Runs go build after build (run 1
of every build, then run 2, ...) with a fresh data folder each, beside the bare MonoGame loop,
whose longest frame is the floor any frame can reach on this machine. A run whose switches did not
come in that order (a tap that missed) is left out and said so.
"""
import argparse, os, re, shutil, statistics, subprocess, sys, tempfile

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
BARE = os.path.join(ROOT, "tools/bench-bare/bin/Release/net10.0/BenchBare")
ORDER = ["Menu", "Game", "Menu"]
NAMES = ["splash → menu", "menu → game", "game → menu"]
LINE = re.compile(r"switch to '(\w+)': longest frame ([\d.]+) ms, update ([\d.]+) ms, draw ([\d.]+) ms(?:, present ([\d.]+) ms)?")

def run_game(exe, script):
    data = tempfile.mkdtemp(prefix="bubblebay-switch-")
    env = dict(os.environ, ALSOFT_DRIVERS="null")
    cmd = [exe, "--bench", "10", "--script", script, "--autoplay", "--data-dir", data,
           "--consent", "no-regime", "--window", "1280x720"]
    try:
        out = subprocess.run(cmd, capture_output=True, text=True, env=env, timeout=180).stdout
    finally:
        shutil.rmtree(data, ignore_errors=True)
    found = [(m.group(1), float(m.group(2)), float(m.group(3)), float(m.group(4))) for m in LINE.finditer(out)]
    if [f[0] for f in found[:3]] != ORDER:
        return None
    rss = re.search(r"resident ([\d.]+) MiB", out)
    return found[:3] + [float(rss.group(1)) if rss else 0.0]

def run_bare():
    out = subprocess.run([BARE, "--bench", "5", "--bubbles", "40"], capture_output=True, text=True, timeout=120).stdout
    m = re.search(r"longest frame ([\d.]+) ms", out)
    return float(m.group(1)) if m else None

def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--runs", type=int, default=5)
    ap.add_argument("builds", nargs="+", help="LABEL=DIR")
    a = ap.parse_args()
    builds = [b.split("=", 1) for b in a.builds]
    script = os.path.join(tempfile.mkdtemp(prefix="bubblebay-switch-"), "home.script")
    with open(script, "w") as f:
        f.write("9.0 tap 77 77   # the game's home button in a 1280x720 window\n")
    results = {label: [] for label, _ in builds}
    bare = []
    for r in range(a.runs):
        for label, folder in builds:
            got = run_game(os.path.join(folder, "BubbleBay"), script)
            if got is None:
                print(f"run {r + 1} of {label}: switches not in the expected order, left out", file=sys.stderr)
            else:
                results[label].append(got)
                print(f"run {r + 1} of {label}: " + ", ".join(f"{n} {g[1]:.1f}" for n, g in zip(NAMES, got)), file=sys.stderr)
        if os.path.exists(BARE) and (b := run_bare()) is not None:
            bare.append(b)
    print("| build | switch | longest frame ms, each run | median | longest update / draw ms (median) | resident MiB at the end (median) |")
    print("|---|---|---|---|---|---|")
    for label, _ in builds:
        runs = results[label]
        for i, name in enumerate(NAMES):
            if not runs:
                continue
            frames = [g[i][1] for g in runs]
            print(f"| {label} | {name} | {', '.join(f'{x:.1f}' for x in frames)} | {statistics.median(frames):.1f} | "
                  f"{statistics.median(g[i][2] for g in runs):.1f} / {statistics.median(g[i][3] for g in runs):.1f} | "
                  f"{statistics.median(g[3] for g in runs):.0f} |")
    if bare:
        print(f"| bare loop, 40 circles | any frame | {', '.join(f'{x:.1f}' for x in bare)} | {statistics.median(bare):.1f} | — | — |")

if __name__ == "__main__":
    main()
