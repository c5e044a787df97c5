#!/usr/bin/env bash
# Builds a self-contained release and packs it: a .tar.gz with a launcher, menu entry and icons for
# Linux, a .zip for the others, each with the licences of the fonts, raylib and .NET inside.
# usage: tools/release/make-release.sh [RID] [OUTDIR]     RID: linux-x64 (default), win-x64, osx-arm64
set -euo pipefail
rid=${1:-linux-x64}
root=$(cd "$(dirname "$0")/../.." && pwd)
out=$(mkdir -p "${2:-$root/artifacts}" && cd "${2:-$root/artifacts}" && pwd)
here="$root/tools/release"
case "$rid" in linux-x64|win-x64|osx-arm64) ;; *) echo "unknown RID '$rid' (linux-x64, win-x64, osx-arm64)" >&2; exit 2;; esac

dotnet publish "$root/src/Volthaven.Desktop" -p:PublishProfile="$rid" -nologo -v quiet
pub="$root/src/Volthaven.Desktop/bin/publish/$rid"
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$root/src/Volthaven.Desktop/Volthaven.Desktop.csproj")
name="volthaven-$version-$rid"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
dir="$work/$name"
mkdir -p "$dir/lib" "$dir/licenses"
cp -R "$pub/." "$dir/lib/"
cp "$root"/src/Volthaven.Game/Content/Fonts/*LICENSE* "$dir/licenses/"
cp "$here"/licenses/*.txt "$dir/licenses/"
dotnet_root=$(dirname "$(readlink -f "$(command -v dotnet)")")
for f in LICENSE.txt ThirdPartyNotices.txt; do
  [ -f "$dotnet_root/$f" ] && cp "$dotnet_root/$f" "$dir/licenses/dotnet-$f"
done
cp "$root/README.md" "$dir/README.md"

if [ "$rid" = linux-x64 ]; then
  install -m 755 "$here/launcher.sh" "$dir/volthaven"
  install -m 755 "$here/install.sh" "$dir/install.sh"
  mkdir -p "$dir/share/applications"
  cp "$here/volthaven.desktop" "$dir/share/applications/"
  for png in "$root"/src/Volthaven.Desktop/Icons/volthaven-*.png; do
    size=$(basename "$png" .png); size=${size#volthaven-}
    mkdir -p "$dir/share/icons/hicolor/${size}x${size}/apps"
    cp "$png" "$dir/share/icons/hicolor/${size}x${size}/apps/volthaven.png"
  done
  tar -czf "$out/$name.tar.gz" -C "$work" "$name"
  echo "$out/$name.tar.gz"
else
  rm -f "$out/$name.zip"
  if command -v zip >/dev/null 2>&1; then (cd "$work" && zip -qr "$out/$name.zip" "$name")
  else (cd "$work" && python3 -m zipfile -c "$out/$name.zip" "$name"); fi
  echo "$out/$name.zip"
fi
