#!/usr/bin/env bash
# Renders the application icon, svg/app_icon.svg, to every size and format the three systems ask
# for, into src/BubbleBay/icon/ (committed, so packaging needs none of these tools):
#
#   bubblebay-<N>.png   N = 16 22 24 32 48 64 128 256 512 1024 (the Linux hicolor sizes and the
#                       sources of the two files below)
#   bubblebay.svg       the scalable icon (hicolor/scalable)
#   bubblebay.ico       Windows: 16 24 32 48 64 128 256, embedded in BubbleBay.exe
#   bubblebay.icns      macOS: 16 to 1024 with the double-density entries, PNG inside, in the app bundle
#   window.png          the 128 px picture the game gives its window at run time
#
# Small icons are drawn with heavier outlines and without the gloss, rays and small bubbles, which
# only blur below 48 px. Needs rsvg-convert (librsvg2-bin), ImageMagick's convert and python3.
# The output is deterministic for the same tool versions.
set -euo pipefail

here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
src="$here/svg/app_icon.svg"
out="$root/src/BubbleBay/icon"

for tool in rsvg-convert convert python3; do
  command -v "$tool" >/dev/null || { echo "$tool not found: apt-get install librsvg2-bin imagemagick python3" >&2; exit 1; }
done

tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
export LC_ALL=C

# The outline weights per size band (see the keys at the top of the source).
keys_for() {
  if (($1 <= 32)); then echo "DETAIL=none LINE=26 EYE=30 MOUTH=16 RIM=56"
  elif (($1 <= 64)); then echo "DETAIL=inline LINE=18 EYE=18 MOUTH=12 RIM=36"
  else echo "DETAIL=inline LINE=12 EYE=12 MOUTH=9 RIM=24"
  fi
}

fill() { # fill SIZE OUT.svg: the source with the keys of that size band filled in
  local expr=() kv
  for kv in $(keys_for "$1"); do expr+=(-e "s|{{${kv%%=*}}}|${kv#*=}|g"); done
  sed "${expr[@]}" "$src" >"$2"
  if grep -q '{{' "$2"; then echo "app_icon.svg has keys icons.sh does not fill" >&2; exit 1; fi
}

mkdir -p "$out"
for size in 16 22 24 32 48 64 128 256 512 1024; do
  fill "$size" "$tmp/$size.svg"
  rsvg-convert --width "$size" --height "$size" --format png --output "$out/bubblebay-$size.png" "$tmp/$size.svg"
done
fill 1024 "$out/bubblebay.svg"
cp "$out/bubblebay-128.png" "$out/window.png"

# Windows keeps the 256 px entry as PNG inside the .ico, the smaller ones as bitmaps.
convert "$out"/bubblebay-{16,24,32,48,64,128,256}.png "$out/bubblebay.ico"
# An .icns is a list of (type, length, data) entries; every type below holds a PNG as it stands,
# which macOS reads since 10.7 (icnsutils would store the big ones as JPEG 2000 instead).
python3 - "$out" <<'PY'
import struct, sys
out = sys.argv[1]
entries = [("icp4", 16), ("icp5", 32), ("ic11", 32), ("icp6", 64), ("ic12", 64), ("ic07", 128),
           ("ic08", 256), ("ic13", 256), ("ic09", 512), ("ic14", 512), ("ic10", 1024)]
body = b""
for kind, size in entries:
    data = open(f"{out}/bubblebay-{size}.png", "rb").read()
    body += kind.encode() + struct.pack(">I", 8 + len(data)) + data
open(f"{out}/bubblebay.icns", "wb").write(b"icns" + struct.pack(">I", 8 + len(body)) + body)
PY

echo "rendered the icon into $out"
