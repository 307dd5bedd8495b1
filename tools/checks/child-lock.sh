#!/usr/bin/env bash
# Checks the child lock in the real window, on a display with a window manager running
# (without one, Alt+F4 proves nothing). Needs xdotool, wmctrl, xmessage and ImageMagick's import.
# Run under openbox, fluxbox and IceWM (see the README).
#
#   DISPLAY=:99 tools/checks/child-lock.sh [SECONDS_OF_MASHING] [OUT_DIR]
#
# Starts the built game full screen (its default) with a fresh data folder and:
#   1. saves a screenshot of the whole screen at start (OUT_DIR/start.png);
#   2. mashes keys (letters, digits, F-keys, Alt+F4, Super, Alt+Tab, Ctrl+W, Ctrl+Alt+chords) and asks
#      the window manager to close the window: the game must keep running, full screen;
#   3. the pointer: hovers and clicks along the bottom edge (where a panel hides), in the corners and
#      on the edges, with each button, and drags with Alt held (the window managers' move and resize):
#      no panel, menu or other window may show above the game, the desktop and its workspace stay;
#   4. a second client tries to grab the keyboard and the pointer: both must be taken already;
#   5. another program opens a pop-up: the game must take the focus back within a second; the
#      window manager drops full screen, then minimises the window: both must be undone;
#   6. starts a second and a third copy at once: both must exit with code 0 while the first stays;
#   7. holds Escape for 3.5 s: the game must still run while the key is down, and exit with code 0
#      once it is let go (so no auto-repeat reaches a window beneath).
# After each burst the game must be full screen and focused (OUT_DIR/<burst>.png).
set -euo pipefail
here=$(cd "$(dirname "$0")/../.." && pwd)
mash=${1:-20}
out=${2:-$(mktemp -d)}
mkdir -p "$out"
dll="$here/src/BubbleBay/bin/Debug/net10.0/BubbleBay.dll"
[[ -f "$dll" ]] || dotnet build "$here/src/BubbleBay" >/dev/null
data=$(mktemp -d)
fail() { echo "FAIL: $*" >&2; [[ -n "${game:-}" ]] && kill "$game" 2>/dev/null; exit 1; }

dotnet "$dll" --data-dir "$data" --consent no-regime --log "$out/game.log" >"$out/game.out" 2>&1 &
game=$!
for _ in $(seq 50); do xdotool search --name '^BubbleBay$' >/dev/null 2>&1 && break; sleep 0.2; done
sleep 4
import -window root "$out/start.png"
read -r w h < <(xdotool getdisplaygeometry)
win=$(xdotool search --name '^BubbleBay$' | head -1)
desk=$(xdotool get_desktop 2>/dev/null || echo 0)

# Full screen, focused, nothing of the window manager or another program above it, the same workspace.
check() {
  local what=$1 geometry above active
  kill -0 "$game" 2>/dev/null || fail "$what: the game stopped"
  geometry=$(xdotool getwindowgeometry "$win" | awk '/Geometry/ {print $2}')
  [[ "$geometry" == "${w}x${h}" ]] || fail "$what: the window is $geometry, the screen ${w}x${h}"
  active=$(xdotool getactivewindow 2>/dev/null || echo none)
  [[ "$active" == "$win" ]] || fail "$what: the focus is on $active, not on the game ($win)"
  above=$(python3 "$here/tools/checks/xstate.py" above "$win")
  [[ -z "$above" ]] || fail "$what: above the game: $above"
  [[ "$(xdotool get_desktop 2>/dev/null || echo 0)" == "$desk" ]] || fail "$what: the workspace changed"
  ! wmctrl -m | grep -q 'desktop. mode: ON' || fail "$what: the window manager shows the desktop"
  import -window root "$out/$2.png"
}
check "at start" start
echo "full screen and focused at start ($out/start.png)"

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
check "after the mashing" mashed

# The pointer: the bottom edge where a panel hides (its tasks, workspaces and show-desktop button),
# the other edges and the corners, every button, a hover long enough for a hidden panel to show.
clicks=0
for y in $((h - 1)) $((h - 3)) $((h - 12)) 0 $((h / 2)); do
  for x in 0 2 40 120 $((w / 4)) $((w / 2)) $((3 * w / 4)) $((w - 120)) $((w - 40)) $((w - 3)) $((w - 1)); do
    xdotool mousemove "$x" "$y"
    if (( y == h - 1 && (x == 0 || x == w / 2 || x == w - 1) )); then sleep 1.2; fi
    xdotool click 1 click 3 click 2 || true
    clicks=$((clicks + 3))
  done
done
sleep 0.5
check "after the edge clicks" edges
echo "hovered and clicked $clicks times along the edges and corners (the bottom edge held 1.2 s at three places): nothing of the window manager reached"

# The window managers' own drags: Alt with each button moves or resizes a window.
for button in 1 2 3; do
  for from in "$((w / 2)) $((h / 2))" "$((w - 5)) $((h - 5))" "5 5"; do
    read -r fx fy <<<"$from"
    xdotool mousemove "$fx" "$fy" keydown alt mousedown "$button" mousemove_relative --sync -- -300 -200 mousemove_relative -- 200 100 mouseup "$button" keyup alt || true
    xdotool keydown super mousedown "$button" mousemove_relative -- -200 -150 mouseup "$button" keyup super || true
  done
done
sleep 0.5
check "after Alt and Super drags" drags
echo "dragged with Alt and Super held and each button from the middle and two corners: the window did not move or resize"

grabs=$(python3 "$here/tools/checks/xstate.py" grab)
[[ "$grabs" == "keyboard=AlreadyGrabbed pointer=AlreadyGrabbed" ]] || fail "a second client could grab: $grabs"
echo "a second client's grab of the keyboard and the pointer: $grabs"

xmessage -center "A pop-up from another program" & popup=$!
sleep 1
check "a second after another program's pop-up" popup
kill "$popup" 2>/dev/null || true
echo "another program's pop-up: the game took the focus back within a second"

# The window manager takes the window out of full screen, or minimises it: both are undone.
wmctrl -i -r "$win" -b remove,fullscreen || true
sleep 2
check "2 s after the window manager dropped full screen" unfullscreened
echo "the window manager dropped full screen: the game asked for it again"
xdotool windowminimize "$win" || true
sleep 1.5
check "1.5 s after a minimise" minimised
echo "minimised: the game came back, focused and full screen"

dotnet "$dll" --data-dir "$data" >"$out/second.out" 2>&1 & second=$!
dotnet "$dll" --data-dir "$data" >"$out/third.out" 2>&1 & third=$!
c2=0; wait "$second" || c2=$?
c3=0; wait "$third" || c3=$?
[[ $c2 == 0 && $c3 == 0 ]] || fail "the second and third copies exited with $c2 and $c3"
kill -0 "$game" 2>/dev/null || fail "the first copy stopped when the others started"
echo "second and third copies: exit codes $c2 and $c3; the first still runs"

check "after the second and third copies" copies

xdotool keydown Escape; sleep 3.5
kill -0 "$game" 2>/dev/null || fail "the game left while Escape was still down"
xdotool keyup Escape
for _ in $(seq 25); do kill -0 "$game" 2>/dev/null || break; sleep 0.2; done
kill -0 "$game" 2>/dev/null && { kill "$game"; fail "holding Escape 3.5 s did not end the game"; }
code=0; wait "$game" || code=$?
[[ $code == 0 ]] || fail "the game exited with $code after the hold"
echo "held Escape 3.5 s: still running while it was down, exit code $code once let go"
rm -rf "$data"
