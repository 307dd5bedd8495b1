#!/usr/bin/env bash
# Checks the child lock in the real window, on a display with a window manager running
# (without one, Alt+F4 proves nothing). Needs xdotool, wmctrl and ImageMagick's import.
#
#   DISPLAY=:99 tools/checks/child-lock.sh [SECONDS_OF_MASHING] [OUT_DIR]
#
# Starts the built game full screen (its default) with a fresh data folder and:
#   1. saves a screenshot of the whole screen at start (OUT_DIR/start.png);
#   2. mashes keys (letters, digits, F-keys, Alt+F4, Super, Alt+Tab, Ctrl+W, Ctrl+Alt+chords) and asks
#      the window manager to close the window: the game must keep running, full screen;
#   3. starts a second and a third copy at once: both must exit with code 0 while the first stays;
#   4. holds Escape for 3.5 s: the game must exit with code 0.
set -euo pipefail
here=$(cd "$(dirname "$0")/../.." && pwd)
mash=${1:-20}
out=${2:-$(mktemp -d)}
mkdir -p "$out"
dll="$here/src/BubbleBay/bin/Debug/net10.0/BubbleBay.dll"
[[ -f "$dll" ]] || dotnet build "$here/src/BubbleBay" >/dev/null
data=$(mktemp -d)
fail() { echo "FAIL: $*" >&2; exit 1; }

dotnet "$dll" --data-dir "$data" --consent no-regime --log "$out/game.log" >"$out/game.out" 2>&1 &
game=$!
for _ in $(seq 50); do xdotool search --name '^BubbleBay$' >/dev/null 2>&1 && break; sleep 0.2; done
sleep 4
import -window root "$out/start.png"
read -r w h < <(xdotool getdisplaygeometry)
geometry=$(xdotool search --name '^BubbleBay$' getwindowgeometry | awk '/Geometry/ {print $2}')
[[ "$geometry" == "${w}x${h}" ]] || fail "the window is $geometry, the screen ${w}x${h}"
echo "full screen at start: $geometry ($out/start.png)"

keys=(a s d f j k l q w e r t y u i o p z x c v b n m 1 2 3 4 5 6 7 8 9 0 space Return BackSpace Tab
      F1 F2 F3 F4 F5 F6 F7 F8 F9 F10 F11 F12 alt+F4 super super+d alt+Tab ctrl+w ctrl+q ctrl+alt+Delete
      ctrl+alt+BackSpace alt+F2 ctrl+Escape Up Down Left Right Home End Prior Next Delete Insert Menu)
end=$((SECONDS + mash))
presses=0
while (( SECONDS < end )); do
  xdotool key --delay 25 "${keys[RANDOM % ${#keys[@]}]}" "${keys[RANDOM % ${#keys[@]}]}" || true
  presses=$((presses + 2))
  (( presses % 40 == 0 )) && wmctrl -c BubbleBay || true
done
kill -0 "$game" 2>/dev/null || fail "the game stopped during the mashing"
geometry=$(xdotool search --name '^BubbleBay$' getwindowgeometry | awk '/Geometry/ {print $2}')
[[ "$geometry" == "${w}x${h}" ]] || fail "after the mashing the window is $geometry"
echo "mashed $presses keys over ${mash} s (Alt+F4, Super, Alt+Tab, Ctrl+W among them) and asked the window manager to close it: still running, $geometry"

dotnet "$dll" --data-dir "$data" >"$out/second.out" 2>&1 & second=$!
dotnet "$dll" --data-dir "$data" >"$out/third.out" 2>&1 & third=$!
c2=0; wait "$second" || c2=$?
c3=0; wait "$third" || c3=$?
[[ $c2 == 0 && $c3 == 0 ]] || fail "the second and third copies exited with $c2 and $c3"
kill -0 "$game" 2>/dev/null || fail "the first copy stopped when the others started"
echo "second and third copies: exit codes $c2 and $c3; the first still runs"

xdotool search --name '^BubbleBay$' windowactivate --sync 2>/dev/null || true
xdotool keydown Escape; sleep 3.5; xdotool keyup Escape
for _ in $(seq 25); do kill -0 "$game" 2>/dev/null || break; sleep 0.2; done
kill -0 "$game" 2>/dev/null && { kill "$game"; fail "holding Escape 3.5 s did not end the game"; }
code=0; wait "$game" || code=$?
[[ $code == 0 ]] || fail "the game exited with $code after the hold"
echo "held Escape 3.5 s: exit code $code"
rm -rf "$data"
