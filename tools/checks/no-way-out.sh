#!/usr/bin/env bash
# Checks that a child cannot leave the game through a link, in the real window, full screen with
# the child lock, on a display with a window manager. An xdg-open stand-in on PATH records every
# address the game hands to the system.
#
#   DISPLAY=:99 tools/checks/no-way-out.sh [SECONDS_PER_SCREEN] [OUT_DIR]
#
#   1. the first start's consent question: random taps and keys; no address, no stored answer;
#   2. the second start's menu with the rating window: random taps and keys; no address;
#   3. the game with banners and interstitials (--ads-test-fast, the bot playing rounds): random taps
#      and keys; no address;
#   4. "Rate now", then a grown-up's year on the gate: the store's page is recorded.
# Screenshots of each screen go to OUT_DIR.
set -euo pipefail
here=$(cd "$(dirname "$0")/../.." && pwd)
secs=${1:-60}
out=${2:-$(mktemp -d)}
mkdir -p "$out"
dll="$here/src/BubbleBay/bin/Debug/net10.0/BubbleBay.dll"
[[ -f "$dll" ]] || dotnet build "$here/src/BubbleBay" >/dev/null
data=$(mktemp -d)
bin=$(mktemp -d)
calls="$out/xdg-open-calls.txt"
: >"$calls"
printf '#!/bin/sh\necho "$*" >> "%s"\nexit 0\n' "$calls" >"$bin/xdg-open"
chmod +x "$bin/xdg-open"
fail() { echo "FAIL: $*" >&2; [[ -n "${game:-}" ]] && kill "$game" 2>/dev/null; exit 1; }
read -r w h < <(xdotool getdisplaygeometry)

start() {
  PATH="$bin:$PATH" dotnet "$dll" --data-dir "$data" "$@" >>"$out/game.out" 2>&1 &
  game=$!
  for _ in $(seq 50); do xdotool search --name '^BubbleBay$' >/dev/null 2>&1 && break; sleep 0.2; done
}

# Random taps all over the screen, and now and then a few mashed keys (never a long Escape).
storm() {
  local end=$((SECONDS + $1)) taps=0
  local keys=(a s d f 1 2 3 4 5 6 7 8 9 0 space Return Escape Tab Up Down Left Right)
  while (( SECONDS < end )); do
    xdotool mousemove $((RANDOM % w)) $((RANDOM % h)) click 1 || true
    taps=$((taps + 1))
    (( taps % 7 == 0 )) && { xdotool key --delay 20 "${keys[RANDOM % ${#keys[@]}]}" "${keys[RANDOM % ${#keys[@]}]}" || true; }
  done
  echo "$taps"
}

leave() {
  xdotool keydown Escape; sleep 3.4; xdotool keyup Escape
  for _ in $(seq 25); do kill -0 "$game" 2>/dev/null || break; sleep 0.2; done
  kill -0 "$game" 2>/dev/null && { kill "$game"; fail "holding Escape did not end the game"; }
  wait "$game" || true
}

no_calls() { [[ ! -s "$calls" ]] || fail "$1: the game opened $(cat "$calls")"; }

# 1. The consent question at the first start.
start --consent regime --log "$out/consent.log"
sleep 8
import -window root "$out/1-consent.png"
n=$(storm "$secs")
import -window root "$out/1-consent-after.png"
no_calls "the consent question"
grep -q '"consent_choice"' "$data/settings.json" 2>/dev/null && fail "a consent answer was stored"
leave
echo "consent question: $n random taps and keys over ${secs} s, no address opened, no answer stored"

# 2. The menu with the rating window, from the second start on.
start --consent no-regime --log "$out/menu.log"
sleep 8 # past the splash
import -window root "$out/2-rating.png"
n=$(storm "$secs")
no_calls "the menu with the rating window"
leave
echo "menu with the rating window: $n random taps and keys over ${secs} s, no address opened"

# 3. The game with banners and interstitials: the bot plays rounds, a hand taps at random.
rm -f "$data/settings.json"
start --consent no-regime --ads-test-fast --autoplay --scene Game --mode 1 --log "$out/game.log"
sleep 25
import -window root "$out/3-banner.png"
n=$(storm "$secs")
import -window root "$out/3-game-after.png"
no_calls "the game with its test adverts"
leave
banners=$(grep -c 'Banner.OnLoadedEvent' "$out/game.log" || true)
shown=$(grep -c 'Interstitial.OnOpeningEvent' "$out/game.log" || true)
(( banners > 0 && shown > 0 )) || fail "the game showed $banners banners and $shown interstitials: nothing to tap on"
echo "game with test adverts: $n random taps and keys over ${secs} s, $banners banners and $shown interstitials shown, no address opened"

# 4. A grown-up: "Rate now", then a year of birth 30 years ago on the gate's pad.
start --consent no-regime --log "$out/rate.log"
sleep 8
# Places on a 1920x1080 screen: the rating window's "Rate now", the gate's keys (1-5, then 6-9 and 0).
sx() { echo $(( $1 * w / 1920 )); }
sy() { echo $(( $1 * h / 1080 )); }
xdotool mousemove "$(sx 960)" "$(sy 660)" click 1
sleep 1
import -window root "$out/4-gate.png"
year=$(( $(date +%Y) - 30 ))
for (( i = 0; i < ${#year}; i++ )); do
  d=${year:i:1}
  k=$(( (d + 9) % 10 ))   # key index: 1 is the first, 0 the last
  xdotool mousemove "$(sx $(( 608 + 176 * (k % 5) )))" "$(sy $(( 625 + 176 * (k / 5) )))" click 1
  sleep 0.3
done
sleep 2
import -window root "$out/4-after-gate.png"
grep -q '^https://play.google.com/store/apps/details?id=' "$calls" || fail "after a passed gate the store page was not handed to the system: $(cat "$calls")"
leave
echo "a grown-up's year on the gate after \"Rate now\": the stand-in recorded $(cat "$calls")"
rm -rf "$data" "$bin"
