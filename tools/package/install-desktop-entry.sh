#!/bin/sh
# Adds Tally Trail to the desktop's application menu for this user (no root needed): writes
# ~/.local/share/applications/tallytrail.desktop pointing at this folder and installs the icon.
# Run it again after moving the folder; "./install-desktop-entry.sh --remove" takes the entry out.
set -eu
self=$(readlink -f "$0")
here=${self%/*}
data=${XDG_DATA_HOME:-$HOME/.local/share}
entry="$data/applications/tallytrail.desktop"
icon="$data/icons/hicolor/256x256/apps/tallytrail.png"
if [ "${1:-}" = "--remove" ]; then
  rm -f "$entry" "$icon"
  echo "removed $entry"
  exit 0
fi
mkdir -p "$data/applications" "$data/icons/hicolor/256x256/apps"
cp "$here/tallytrail.png" "$icon"
# The Exec key wants its own quoting: a path with spaces goes in double quotes.
sed -e "s|^Exec=.*|Exec=\"$here/tallytrail\"|" -e "s|^Icon=.*|Icon=$icon|" "$here/tallytrail.desktop" >"$entry.tmp"
mv "$entry.tmp" "$entry"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" >/dev/null 2>&1 || true
echo "added $entry"
