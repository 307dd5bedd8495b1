#!/usr/bin/env python3
"""Start-up and footprint of published builds beside the bare loop, interleaved.

Usage: python3 tools/bench-bare/start.py [--runs 5] [--seconds 3] NAME=DIR[,VAR=VALUE...] ...
Each NAME=DIR is a folder holding a BubbleBay executable (a publish folder); VAR=VALUE pairs after
it are set in that build's environment (to try a runtime setting without a rebuild). Every round
runs the bare loop (40 circles), then each build's round of letters and its splash -> menu with
sound on, so a load that comes and goes falls on all of them alike. Prints, per row, the medians
and ranges of first content, first window and resident memory, the ratios to the bare loop, and
each build's folder size. Needs DISPLAY; the bare loop must be built (Release).
"""
import argparse, os, statistics, sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from compare import BARE, run_once  # noqa: E402


def folder_mib(path):
    total = 0
    for root, _, files in os.walk(path):
        for f in files:
            p = os.path.join(root, f)
            if not os.path.islink(p):
                total += os.path.getsize(p)
    return total / 1048576


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--runs", type=int, default=5)
    ap.add_argument("--seconds", default="3")
    ap.add_argument("builds", nargs="+", help="NAME=DIR[,VAR=VALUE...]")
    a = ap.parse_args()
    quiet = dict(os.environ); quiet.pop("ALSOFT_DRIVERS", None)
    rows = [("bare, 40 circles", [BARE, "--bench", a.seconds, "--bubbles", "40"], quiet)]
    folders = []
    for build in a.builds:
        name, rest = build.split("=", 1)
        parts = rest.split(",")
        folder, extra = parts[0], dict(p.split("=", 1) for p in parts[1:])
        folders.append((name, folder))
        game = [os.path.join(folder, "BubbleBay"), "--bench", a.seconds, "--data-dir", "{data}",
                "--consent", "no-regime", "--window", "1280x720"]
        rows.append((f"{name}: game round (letters)", game + ["--scene", "Game", "--mode", "2"], dict(quiet, **extra)))
        rows.append((f"{name}: splash → menu, sound on", game, dict(quiet, ALSOFT_DRIVERS="null", **extra)))
    results = {name: [] for name, _, _ in rows}
    for i in range(a.runs):
        for name, cmd, env in rows:
            results[name].append(run_once(cmd, env))
        print(f"round {i + 1} of {a.runs} done", file=sys.stderr)

    def stat(name, key):
        vals = [r[key] for r in results[name]]
        return statistics.median(vals), min(vals), max(vals)

    bare_content = stat(rows[0][0], "content")[0]
    bare_rss = stat(rows[0][0], "rss")[0]
    print("| run | first content s | × bare | first window s | resident MiB | − bare MiB |")
    print("|---|---|---|---|---|---|")
    for name, _, _ in rows:
        c, c0, c1 = stat(name, "content")
        w = stat(name, "window")[0]
        r, r0, r1 = stat(name, "rss")
        print(f"| {name} | {c:.3f} [{c0:.3f}–{c1:.3f}] | {c / bare_content:.2f} | {w:.3f} | "
              f"{r:.1f} [{r0:.1f}–{r1:.1f}] | {r - bare_rss:+.1f} |")
    print()
    for name, folder in folders:
        print(f"- {name}: {folder} holds {folder_mib(folder):.2f} MiB")


if __name__ == "__main__":
    main()
