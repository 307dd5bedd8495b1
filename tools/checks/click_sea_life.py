#!/usr/bin/env python3
"""
A real-window check of the game's sea life with real mouse clicks (xdotool): opens the game scene,
clicks the left shell, then waits for a fish and clicks it a few units after it enters. Each click
is judged by the app's own log lines; the screen is saved after each click.

    DISPLAY=:99 python3 tools/checks/click_sea_life.py [OUT_DIR]

Needs a built app (dotnet build), an X display, xdotool and ImageMagick's `import`. Exit code 0 when
both clicks landed. A click on a fish can miss when a bubble or the dolphin swims in front of it at
that moment; the script then tries the next fish.
"""
import os
import re
import subprocess
import sys
import tempfile
import time

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
APP = os.path.join(ROOT, "src", "BubbleBay", "bin", "Debug", "net10.0", "BubbleBay.dll")
W, H = 1280, 720
PPU = H / 10                 # the camera shows 10 units of height
HALF_W = W / 2 / PPU
SHELL = (-0.46 * HALF_W, -3.95)  # the left shell on the sand (see GameScene)
FISH_IN = 3.0                # click when the fish is this far into the screen
FISH_LINE = re.compile(r"\[\s*([\d.]+)\] INFO  \[trace\] fish from the (left|right) at height (-?[\d.]+), (-?[\d.]+) units/s")
TIME = re.compile(r"\[\s*([\d.]+)\]")


def screen(x, y):
    return int(W / 2 + x * PPU), int(H / 2 - y * PPU)


def main():
    out = sys.argv[1] if len(sys.argv) > 1 else tempfile.mkdtemp(prefix="sea-life-")
    os.makedirs(out, exist_ok=True)
    log = os.path.join(out, "run.log")
    if os.path.exists(log):
        os.remove(log)
    app = subprocess.Popen(
        ["dotnet", APP, "--scene", "Game", "--mode", "1", "--window", f"{W}x{H}", "--consent", "no-regime",
         "--data-dir", tempfile.mkdtemp(prefix="sea-life-data-"), "--trace", "--log", log, "--seconds", "90"],
        stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, cwd=ROOT)

    def text():
        return open(log, encoding="utf-8").read() if os.path.exists(log) else ""

    def click(x, y):
        subprocess.run(["xdotool", "mousemove", "--window", win, str(x), str(y), "click", "1"], check=True)

    def shot(name):
        time.sleep(0.15)
        subprocess.run(["import", "-window", "root", os.path.join(out, name)], check=False)

    shell_ok = fish_ok = False
    try:
        win = None
        deadline = time.time() + 30
        while win is None and time.time() < deadline:
            found = subprocess.run(["xdotool", "search", "--name", "BubbleBay"], capture_output=True, text=True).stdout.split()
            if found and "INICIAR RONDA" in text():
                win = found[0]
            else:
                time.sleep(0.2)
        if win is None:
            print("the window did not open")
            return 1

        time.sleep(1.5)
        click(*screen(*SHELL))
        shot("shell.png")
        shell_ok = "animation: Arte open" in text()
        print("shell:", "opened" if shell_ok else "did not open (no \"open\" in the log)")

        seen = 0
        while app.poll() is None and not fish_ok:
            lines = text().splitlines()
            fish = [m for m in (FISH_LINE.search(l) for l in lines) if m]
            if len(fish) > seen:
                seen = len(fish)
                m = fish[-1]
                t0, side, y, v = float(m.group(1)), m.group(2), float(m.group(3)), float(m.group(4))
                now = max(float(t.group(1)) for t in (TIME.match(l) for l in lines[-5:]) if t)
                start = -HALF_W - 2 if side == "left" else HALF_W + 2
                target = -HALF_W + FISH_IN if side == "left" else HALF_W - FISH_IN
                time.sleep(max(0.0, t0 + (target - start) / v - now))
                before = text().count("Click Pez!")
                click(*screen(target, y))
                time.sleep(0.3)
                after = text()
                fish_ok = after.count("Click Pez!") > before and \
                    "instantiated pfBola" in after[after.rfind("Click Pez!"):]
                print(f"fish {seen} from the {side} at height {y}:", "darted and left a bubble" if fish_ok else "missed")
                if fish_ok:
                    shot("fish.png")
            time.sleep(0.05)
    finally:
        app.terminate()
        try:
            app.wait(5)
        except subprocess.TimeoutExpired:
            app.kill()
    print("log and screens in", out)
    return 0 if shell_ok and fish_ok else 1


if __name__ == "__main__":
    sys.exit(main())
