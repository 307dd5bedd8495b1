#!/usr/bin/env bash
# Checks the Linux packages package.sh made, as an installing system would see them:
#
#   tools/package/check-linux.sh [DIST]     DIST defaults to dist/; checks the linux-x64 packages
#
# the .deb's fields and version (the project file's), the files it must hold and their modes, the
# desktop entry (desktop-file-validate) and the metainfo (appstreamcli, when installed), every
# icon's real size against its folder, the .tar.gz holding the same tree; then unpacks the .deb
# into a scratch root (dpkg -x) and starts the installed game by its desktop entry's command:
# headless for a few seconds of game time, and in a window for two seconds when there is a display.
set -euo pipefail

here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
dist=${1:-$root/dist}
app_id=com.bubblebay.game
version=$(dotnet msbuild "$root/src/BubbleBay/BubbleBay.csproj" -getProperty:Version)
deb="$dist/bubblebay_${version}_amd64.deb"
tarball="$dist/bubblebay-$version-linux-x64.tar.gz"

faults=0
fail() { echo "check-linux: $*" >&2; faults=$((faults + 1)); }

for f in "$deb" "$tarball"; do [[ -f $f ]] || { echo "check-linux: $f is missing (run tools/package/package.sh)" >&2; exit 1; }; done

for field in Package:bubblebay Version:"$version" Architecture:amd64; do
  got=$(dpkg-deb --field "$deb" "${field%%:*}")
  [[ $got == "${field#*:}" ]] || fail "the .deb's ${field%%:*} is '$got', not '${field#*:}'"
done

scratch=$(mktemp -d)
trap 'rm -rf "$scratch"' EXIT
inst="$scratch/root"
dpkg -x "$deb" "$inst"

# What an installed copy needs, with the mode it needs.
must=(
  "opt/bubblebay/BubbleBay:x"
  "opt/bubblebay/icon/window.png:f"
  "opt/bubblebay/resources/texts/Texts.csv:f"
  "usr/bin/bubblebay:l"
  "usr/share/applications/$app_id.desktop:f"
  "usr/share/metainfo/$app_id.metainfo.xml:f"
  "usr/share/icons/hicolor/scalable/apps/$app_id.svg:f"
  "usr/share/doc/bubblebay/copyright:f"
)
sizes=(16 22 24 32 48 64 128 256 512)
for s in "${sizes[@]}"; do must+=("usr/share/icons/hicolor/${s}x$s/apps/$app_id.png:f"); done
for entry in "${must[@]}"; do
  path=$inst/${entry%:*}
  case ${entry##*:} in
    x) [[ -f $path && -x $path ]] || fail "${entry%:*} is missing or not executable" ;;
    l) [[ -L $path ]] || fail "${entry%:*} is missing or not a link" ;;
    f) [[ -f $path ]] || fail "${entry%:*} is missing" ;;
  esac
done
[[ $(readlink -f "$inst/usr/bin/bubblebay") == "$inst/opt/bubblebay/BubbleBay" ]] || fail "usr/bin/bubblebay does not lead to opt/bubblebay/BubbleBay"
stray=$(find "$inst" -type f -perm /022 | head -3)
[[ -z $stray ]] && stray=$(find "$inst" -type d -perm /022 | head -3)
[[ -z $stray ]] || fail "writable by group or others: $stray"

# Every hicolor picture is the size its folder says.
python3 - "$inst/usr/share/icons/hicolor" "$app_id" "${sizes[@]}" <<'PY' || faults=$((faults + 1))
import struct, sys
base, app, sizes = sys.argv[1], sys.argv[2], [int(s) for s in sys.argv[3:]]
bad = 0
for s in sizes:
    path = f"{base}/{s}x{s}/apps/{app}.png"
    try:
        head = open(path, "rb").read(24)
    except OSError:
        continue  # already reported as missing
    w, h = struct.unpack(">II", head[16:24]) if head[:8] == b"\x89PNG\r\n\x1a\n" else (0, 0)
    if (w, h) != (s, s):
        print(f"check-linux: {path} is {w}x{h}, not {s}x{s}", file=sys.stderr)
        bad += 1
sys.exit(1 if bad else 0)
PY

desktop="$inst/usr/share/applications/$app_id.desktop"
if ! out=$(desktop-file-validate "$desktop" 2>&1) || grep -q 'error:' <<<"$out"; then fail "desktop-file-validate: $out"; fi
grep -q "^Exec=bubblebay" "$desktop" || fail "the desktop entry does not start the bubblebay command"
grep -q "^Icon=$app_id$" "$desktop" || fail "the desktop entry does not name the icon $app_id"
metainfo="$inst/usr/share/metainfo/$app_id.metainfo.xml"
if command -v appstreamcli >/dev/null; then
  appstreamcli validate --no-net --no-color "$metainfo" >"$scratch/appstream.txt" 2>&1 || fail "appstreamcli validate: $(cat "$scratch/appstream.txt")"
else
  echo "check-linux: appstreamcli is not installed: the metainfo is not validated"
fi
grep -q "<release version=\"$version\"" "$metainfo" || fail "the metainfo's release is not $version"

# The tarball holds the same tree as the .deb.
diff <(dpkg-deb --fsys-tarfile "$deb" | tar -t | sed 's|^\./||; s|/$||' | grep -v '^$' | sort) \
     <(tar -tzf "$tarball" | sed 's|/$||' | sort) >"$scratch/trees.diff" || fail "the .tar.gz and the .deb hold different files: $(head -5 "$scratch/trees.diff")"

# Start the installed copy the way the menu does: the desktop entry's command, found on PATH.
exec_line=$(sed -n 's/^Exec=//p' "$desktop")
read -r -a command <<<"$exec_line"
run() { PATH="$inst/usr/bin:$PATH" timeout 60 "${command[@]}" --data-dir "$scratch/data" "$@"; }
if run --headless --seconds 5 >"$scratch/headless.txt" 2>&1; then
  echo "check-linux: the installed game ran 5 s headless"
else
  fail "the installed game did not run headless (exit $?): $(tail -5 "$scratch/headless.txt")"
fi
if [[ -n ${DISPLAY:-} ]]; then
  if run --windowed --seconds 2 >"$scratch/window.txt" 2>&1; then
    echo "check-linux: the installed game ran 2 s in a window"
  else
    fail "the installed game did not run in a window (exit $?): $(tail -5 "$scratch/window.txt")"
  fi
fi

if ((faults)); then echo "check-linux: $faults fault(s)" >&2; exit 1; fi
echo "check-linux: $(basename "$deb") and $(basename "$tarball") are sound"
