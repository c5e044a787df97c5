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
refuse() {
  printf "install.sh: the folder's path %s %s, which a menu entry cannot name; move the folder (for example to ~/Games/volthaven) and run install.sh again\n" "$here" "$1" >&2
  exit 1
}
# A menu entry is one line of UTF-8 text: a line break or a control character in the path cannot be written there.
case "$here" in
  *"
"*) refuse "holds a line break" ;;
esac
if printf '%s' "$here" | LC_ALL=C grep -q '[[:cntrl:]]'; then refuse "holds a control character"; fi
if command -v iconv >/dev/null 2>&1 && ! printf '%s' "$here" | iconv -f UTF-8 -t UTF-8 >/dev/null 2>&1; then
  refuse "is not UTF-8 text"
fi
# Exec= as the Desktop Entry specification asks: the program in double quotes with \, ", ` and $ escaped
# inside them, % doubled (it starts a field code), then every backslash doubled again, since the line is a
# string value whose own escape character is the backslash.
exec_path=$(printf '%s\n' "$here/volthaven" | sed -e 's/[\\"`$]/\\&/g' -e 's/%/%%/g' -e 's/\\/\\\\/g')
mkdir -p "$apps"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
entry="$work/volthaven.desktop"
while IFS= read -r line || [ -n "$line" ]; do
  case "$line" in
    Exec=*) printf 'Exec="%s"\n' "$exec_path" ;;
    *) printf '%s\n' "$line" ;;
  esac
done < "$here/share/applications/volthaven.desktop" > "$entry"
if command -v desktop-file-validate >/dev/null 2>&1 && ! problems=$(desktop-file-validate "$entry" 2>&1); then
  printf 'install.sh: the menu entry for %s is not valid, so it is not installed: %s\n' "$here" "$problems" >&2
  exit 1
fi
mv -f "$entry" "$apps/volthaven.desktop"
for d in "$here"/share/icons/hicolor/*/; do
  size=$(basename "$d")
  mkdir -p "$icons/$size/apps"
  cp "$d/apps/volthaven.png" "$icons/$size/apps/volthaven.png"
done
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$apps" >/dev/null 2>&1 || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q "$icons" >/dev/null 2>&1 || true
echo "Volthaven is in the menu (Games)."
