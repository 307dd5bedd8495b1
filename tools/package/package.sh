#!/usr/bin/env bash
# Builds the players' packages from the checkout: the published game (its own runtime, trimmed,
# compiled ahead of time) for one runtime at a time, wrapped the way that system installs programs.
#
#   tools/package/package.sh [RUNTIME...]   default linux-x64; "all" is linux-x64 win-x64 osx-arm64 osx-x64
#
#   linux-x64, linux-arm64  dist/bubblebay_<version>_<amd64|arm64>.deb, and the same tree as
#                           dist/bubblebay-<version>-<runtime>.tar.gz for other distributions
#   win-x64, win-arm64      dist/BubbleBay-<version>-<runtime>.zip: a BubbleBay folder whose
#                           BubbleBay.exe carries the icon and the version (checked here)
#   osx-arm64, osx-x64      dist/BubbleBay-<version>-<runtime>.zip: BubbleBay.app
#
# The version is the <Version> of src/BubbleBay/BubbleBay.csproj, and nowhere else. OUT=DIR writes
# elsewhere than dist/; MAINTAINER="Name <address>" sets the .deb's maintainer. The icons come
# ready-made from src/BubbleBay/icon (tools/art/icons.sh renders them). Needs the .NET SDK, python3,
# zip; dpkg-deb for the .deb (Debian and Ubuntu have it).
set -euo pipefail

here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
project="$root/src/BubbleBay/BubbleBay.csproj"
icons="$root/src/BubbleBay/icon"
out=${OUT:-$root/dist}
maintainer=${MAINTAINER:-"BubbleBay Studio <support@bubblebaystudio.com>"}
# Where the software centres find the metainfo's screenshots: docs/screenshots, published there.
screenshots_url="https://www.bubblebaystudio.com/bubblebay/screenshots"
app_id=com.bubblebay.game

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 LC_ALL=C

runtimes=("$@")
[[ ${#runtimes[@]} -eq 0 ]] && runtimes=(linux-x64)
[[ ${runtimes[*]} == all ]] && runtimes=(linux-x64 win-x64 osx-arm64 osx-x64)
for rid in "${runtimes[@]}"; do
  case $rid in
    linux-x64 | linux-arm64 | win-x64 | win-arm64 | osx-x64 | osx-arm64) ;;
    *) echo "package.sh: unknown runtime '$rid' (linux-x64, linux-arm64, win-x64, win-arm64, osx-x64, osx-arm64 or all)" >&2; exit 2 ;;
  esac
done

version=$(dotnet msbuild "$project" -getProperty:Version)
[[ $version =~ ^[0-9]+\.[0-9]+\.[0-9]+$ ]] || { echo "package.sh: the project's Version '$version' is not X.Y.Z" >&2; exit 1; }
# One time stamp for every file, the last commit's, rather than the moment of packing.
epoch=$(git -C "$root" log -1 --format=%ct 2>/dev/null || date +%s)
export SOURCE_DATE_EPOCH=$epoch
release_date=$(date -u -d "@$epoch" +%F)

mkdir -p "$out"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

publish() { # publish RID DIR
  echo "== publishing $1 (version $version)"
  dotnet publish "$project" -c Release -r "$1" -o "$2" -nologo -v quiet
}

# Plain modes and one time stamp: files 644, folders and the listed programs 755.
settle() { # settle DIR [EXECUTABLE...]
  local dir=$1 f
  shift
  find "$dir" -type d -exec chmod 755 {} +
  find "$dir" -type f -exec chmod 644 {} +
  for f in "$@"; do chmod 755 "$f"; done
  find "$dir" -exec touch -h -d "@$epoch" {} +
}

fill() { # fill TEMPLATE OUT KEY=VALUE...
  local template=$1 target=$2 kv value expr=()
  shift 2
  for kv in "$@"; do
    # Taken literally by sed: a maintainer's name may hold '&'.
    value=${kv#*=} value=${value//\\/\\\\} value=${value//&/\\&} value=${value//|/\\|}
    expr+=(-e "s|@${kv%%=*}@|$value|g")
  done
  sed "${expr[@]}" "$template" >"$target"
  if grep -q '@[A-Z_]*@' "$target"; then echo "package.sh: $template has a key left unfilled" >&2; exit 1; fi
}

report() { echo "   $(basename "$1"): $(du -k "$1" | cut -f1) KiB"; }

linux() { # linux RID
  local rid=$1 arch tree deb size
  case $rid in linux-x64) arch=amd64 ;; linux-arm64) arch=arm64 ;; esac
  tree="$work/$rid/tree"
  publish "$rid" "$tree/opt/bubblebay"
  mkdir -p "$tree/usr/bin" "$tree/usr/share/applications" "$tree/usr/share/metainfo" "$tree/usr/share/doc/bubblebay"
  # Relative, so the command works wherever the tree is unpacked (a scratch root, a prefix).
  ln -s ../../opt/bubblebay/BubbleBay "$tree/usr/bin/bubblebay"
  cp "$here/linux/$app_id.desktop" "$tree/usr/share/applications/"
  fill "$here/linux/$app_id.metainfo.xml.in" "$tree/usr/share/metainfo/$app_id.metainfo.xml" \
    VERSION="$version" DATE="$release_date" SCREENSHOTS="$screenshots_url/$version"
  local s
  for s in 16 22 24 32 48 64 128 256 512; do
    mkdir -p "$tree/usr/share/icons/hicolor/${s}x$s/apps"
    cp "$icons/bubblebay-$s.png" "$tree/usr/share/icons/hicolor/${s}x$s/apps/$app_id.png"
  done
  mkdir -p "$tree/usr/share/icons/hicolor/scalable/apps"
  cp "$icons/bubblebay.svg" "$tree/usr/share/icons/hicolor/scalable/apps/$app_id.svg"
  cp "$here/linux/copyright" "$tree/usr/share/doc/bubblebay/copyright"
  settle "$tree" "$tree/opt/bubblebay/BubbleBay"

  local tarball="$out/bubblebay-$version-$rid.tar.gz"
  tar --sort=name --mtime="@$epoch" --owner=0 --group=0 --numeric-owner -C "$tree" -cf - opt usr | gzip -n -9 >"$tarball"

  deb="$work/$rid/deb"
  cp -a "$tree" "$deb"
  mkdir -p "$deb/DEBIAN"
  size=$(du -sk --apparent-size "$tree" | cut -f1)
  fill "$here/linux/control.in" "$deb/DEBIAN/control" VERSION="$version" ARCH="$arch" SIZE="$size" MAINTAINER="$maintainer"
  (cd "$deb" && find opt usr -type f -print0 | sort -z | xargs -0 md5sum >DEBIAN/md5sums)
  settle "$deb/DEBIAN"
  local package="$out/bubblebay_${version}_$arch.deb"
  dpkg-deb --root-owner-group -Zxz --build "$deb" "$package" >/dev/null
  report "$package"
  report "$tarball"
}

windows() { # windows RID
  local rid=$1 dir="$work/$1/zip"
  publish "$rid" "$dir/BubbleBay"
  # The SDK copies the icon and the version into BubbleBay.exe; make sure it did.
  (cd "$dir/BubbleBay" && python3 "$here/binfacts.py" pe BubbleBay.exe --version "$version") | sed 's/^/   /'
  settle "$dir"
  local package="$out/BubbleBay-$version-$rid.zip"
  rm -f "$package"
  (cd "$dir" && zip -qrX9 "$package" BubbleBay)
  report "$package"
}

macos() { # macos RID
  local rid=$1 dir="$work/$1/zip"
  local app="$dir/BubbleBay.app/Contents"
  publish "$rid" "$app/MacOS"
  mkdir -p "$app/Resources"
  cp "$icons/bubblebay.icns" "$app/Resources/bubblebay.icns"
  local minimum
  minimum=$(python3 "$here/binfacts.py" macos-min "$app/MacOS/BubbleBay" "$app"/MacOS/*.dylib)
  fill "$here/macos/Info.plist.in" "$app/Info.plist" VERSION="$version" MINIMUM_MACOS="$minimum"
  printf 'APPL????' >"$app/PkgInfo"
  settle "$dir" "$app/MacOS/BubbleBay"
  echo "   BubbleBay.app for macOS $minimum or later"
  local package="$out/BubbleBay-$version-$rid.zip"
  rm -f "$package"
  # zip keeps the program's executable mode, which the Finder's unpacking honours.
  (cd "$dir" && zip -qrXy9 "$package" BubbleBay.app)
  report "$package"
}

for rid in "${runtimes[@]}"; do
  case $rid in
    linux-*) linux "$rid" ;;
    win-*) windows "$rid" ;;
    osx-*) macos "$rid" ;;
  esac
done
# The metainfo names these pictures at $screenshots_url/$version/; they go up with the release.
if [[ " ${runtimes[*]} " == *" linux-"* ]]; then
  mkdir -p "$out/screenshots/$version"
  cp "$root"/docs/screenshots/{game,menu,celebration}.png "$out/screenshots/$version/"
fi
echo "== packages in $out"
