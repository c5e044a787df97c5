#!/bin/sh
# Adds Volthaven to the desktop's menu for this user: the menu entry in ~/.local/share/applications
# and the icons in ~/.local/share/icons/hicolor. Run it from the unpacked folder; run it with
# --remove to take both away again. The game itself stays where it was unpacked.
set -eu
here=$(dirname "$(readlink -f "$0")")
data=${XDG_DATA_HOME:-$HOME/.local/share}
apps="$data/applications"
icons="$data/icons/hicolor"
if [ "${1:-}" = "--remove" ]; then
  rm -f "$apps/volthaven.desktop"
  for f in "$icons"/*/apps/volthaven.png; do rm -f "$f"; done
  echo "Volthaven is no longer in the menu."
  exit 0
fi
mkdir -p "$apps"
sed "s|^Exec=.*|Exec=\"$here/volthaven\"|" "$here/share/applications/volthaven.desktop" > "$apps/volthaven.desktop"
for d in "$here"/share/icons/hicolor/*/; do
  size=$(basename "$d")
  mkdir -p "$icons/$size/apps"
  cp "$d/apps/volthaven.png" "$icons/$size/apps/volthaven.png"
done
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$apps" >/dev/null 2>&1 || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q "$icons" >/dev/null 2>&1 || true
echo "Volthaven is in the menu (Games)."
