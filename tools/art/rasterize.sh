#!/usr/bin/env bash
# Renders every sprite listed in sprites.tsv from svg/ into
# src/BubbleBay/resources/sprites/<group>/<name>.png, with a <name>.sprite.json beside each.
#
#   tools/art/rasterize.sh              render everything, drop PNGs no longer listed
#   tools/art/rasterize.sh NAME...      render only the listed sprite names (exact names or globs)
#   NO_QUANT=1 tools/art/rasterize.sh   skip pngquant (bigger files, same pictures);
#                                       full-screen pictures are never quantised
#
# Needs rsvg-convert (librsvg2-bin) and jq; pngquant and advpng (advancecomp) are used when present. Fonts come only from
# resources/fonts through a private fontconfig file, so the output does not depend on what
# fonts the machine has installed.
set -euo pipefail

here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
res="$root/src/BubbleBay/resources"
out="$res/sprites"
manifest="$here/sprites.tsv"

command -v rsvg-convert >/dev/null || { echo "rsvg-convert not found: apt-get install librsvg2-bin" >&2; exit 1; }
quant=""
if [[ -z "${NO_QUANT:-}" ]] && command -v pngquant >/dev/null; then quant=pngquant; fi
# advpng packs the same pixels, the same colour type and bit depth, into fewer bytes (zopfli).
pack=""
if command -v advpng >/dev/null; then pack=advpng; fi

tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
cat >"$tmp/fonts.conf" <<EOF
<?xml version="1.0"?>
<!DOCTYPE fontconfig SYSTEM "fonts.dtd">
<fontconfig>
  <dir>$res/fonts</dir>
  <cachedir>$tmp/fc-cache</cachedir>
</fontconfig>
EOF
export FONTCONFIG_FILE="$tmp/fonts.conf"
# Same output whatever the caller's locale.
export LC_ALL=C

palette="$res/data/palette.json"
palette_item() {
  local v
  command -v jq >/dev/null || { echo "jq not found: apt-get install jq" >&2; exit 1; }
  v=$(jq -er --arg id "$1" --arg f "$2" '.itemColors[] | select(.id == $id) | .[$f]' "$palette") \
    || { echo "palette.json has no itemColors entry $1 with field $2" >&2; exit 1; }
  printf '%s' "$v"
}

# The item colours also live in items.json (what the game asks for); the art must draw the same ones.
items="$res/data/items.json"
if [[ -f $items ]] && command -v jq >/dev/null; then
  while IFS=$'\t' read -r id hex; do
    fill=$(jq -r --arg id "$id" '.itemColors[] | select(.id == $id) | .fill' "$palette")
    if [[ ${fill^^} != "${hex^^}" ]]; then
      echo "warning: colour $id is $hex in items.json but ${fill:-missing} in palette.json" >&2
    fi
  done < <(jq -r '.colors[] | [.id, .hex] | @tsv' "$items")
fi

wanted=("$@")
is_wanted() {
  [[ ${#wanted[@]} -eq 0 ]] && return 0
  local w
  for w in "${wanted[@]}"; do
    # shellcheck disable=SC2053
    [[ $1 == $w ]] && return 0
  done
  return 1
}

declare -A seen=()
count=0
while IFS= read -r line || [[ -n $line ]]; do
  # Whole-line comments only: colour values contain '#'.
  [[ $line =~ ^[[:space:]]*(#|$) ]] && continue
  read -r -a f <<<"$line"
  if [[ ${#f[@]} -lt 8 ]]; then echo "sprites.tsv: too few fields: $line" >&2; exit 1; fi
  group=${f[0]} name=${f[1]} src=${f[2]} w=${f[3]} h=${f[4]} ppu=${f[5]} px=${f[6]} py=${f[7]}
  if [[ -n ${seen[$name]:-} ]]; then echo "sprites.tsv: $name is listed twice (names must be unique)" >&2; exit 1; fi
  seen[$name]=$group
  is_wanted "$name" || continue

  svg="$here/svg/$src"
  [[ -f $svg ]] || { echo "missing source $svg for $name" >&2; exit 1; }
  # Templates: KEY=VALUE fields replace {{KEY}} in the source.
  if [[ ${#f[@]} -gt 8 ]]; then
    cp "$svg" "$tmp/src.svg"
    for kv in "${f[@]:8}"; do
      key=${kv%%=*} val=${kv#*=}
      # "@red.fill" reads field fill of item colour red from palette.json, the one source of colours.
      if [[ $val == @* ]]; then
        id=${val#@}; id=${id%%.*}; field=${val#*.}
        val=$(palette_item "$id" "$field")
      fi
      sed -i "s|{{$key}}|$val|g" "$tmp/src.svg"
    done
    if grep -q '{{' "$tmp/src.svg"; then
      echo "$name: $src still has unfilled {{...}} after substitution" >&2; exit 1
    fi
    svg="$tmp/src.svg"
  fi

  mkdir -p "$out/$group"
  png="$out/$group/$name.png"
  rsvg-convert --width "$w" --height "$h" --format png --output "$tmp/out.png" "$svg"
  # Full-screen pictures are mostly smooth gradients: a 256-colour palette would band them.
  if [[ -n $quant && $((w * h)) -lt 1000000 ]]; then
    # Exit 98/99 means quantising would not help or would hurt: keep the full-colour file.
    if pngquant --force --strip --speed 1 --quality 80-100 --output "$tmp/q.png" "$tmp/out.png"; then
      mv "$tmp/q.png" "$tmp/out.png"
    fi
  fi
  [[ -n $pack ]] && advpng --recompress --shrink-insane --quiet "$tmp/out.png"
  mv "$tmp/out.png" "$png"
  printf '{"pixelsPerUnit": %s, "pivotX": %s, "pivotY": %s}\n' "$ppu" "$px" "$py" >"$out/$group/$name.sprite.json"
  count=$((count + 1))
done <"$manifest"

# A full run also removes sprites that left the manifest, so resources never hold stale art.
if [[ ${#wanted[@]} -eq 0 && -d $out ]]; then
  while IFS= read -r -d '' file; do
    base=$(basename "$file")
    base=${base%.sprite.json}
    base=${base%.png}
    group=$(basename "$(dirname "$file")")
    if [[ ${seen[$base]:-} != "$group" ]]; then
      echo "removing stale $file"
      rm -f "$file"
    fi
  done < <(find "$out" -type f \( -name '*.png' -o -name '*.sprite.json' \) -print0)
  find "$out" -mindepth 1 -type d -empty -delete
fi

echo "rendered $count sprite(s) into $out"
