#!/bin/sh
# Adds PitMerge to the desktop's menu for this user: the desktop entry points at the game in this
# folder, and the icon goes where the menu looks for it. Run it again after moving the folder;
# `./install.sh --remove` takes both away again (your saves stay where they are).
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data="${XDG_DATA_HOME:-$HOME/.local/share}"
entry="$data/applications/pitmerge.desktop"
icon="$data/icons/hicolor/256x256/apps/pitmerge.png"
if [ "${1:-}" = "--remove" ]; then
  rm -f "$entry" "$icon"
  echo "PitMerge removed from the menu."
  exit 0
fi
mkdir -p "$(dirname "$entry")" "$(dirname "$icon")"
cp "$here/pitmerge.png" "$icon"
sed "s|^Exec=.*|Exec=\"$here/PitMerge\"|" "$here/pitmerge.desktop" > "$entry"
chmod +x "$entry"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
echo "PitMerge added to the menu ($entry)."
