#!/bin/sh
# Adds Tally Trail to the desktop's application menu for this user (no root needed): writes
# ~/.local/share/applications/tallytrail.desktop pointing at this folder and installs the icon.
# Run it again after moving the folder; "./install-desktop-entry.sh --remove" takes the entry out.
# The folder's path may hold any character: it is written as the Desktop Entry rules say (quoted in Exec, with
# " ` $ \ escaped and % doubled, then the file's own escapes for \ and line breaks), never through a sed
# replacement, and a failure leaves nothing new behind.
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

entry_tmp=
icon_tmp=
icon_placed=
cleanup() {
  [ -z "$entry_tmp" ] || rm -f "$entry_tmp"
  [ -z "$icon_tmp" ] || rm -f "$icon_tmp"
  [ -z "$icon_placed" ] || rm -f "$icon"
}
trap cleanup EXIT
trap 'exit 1' HUP INT TERM

mkdir -p "$data/applications" "$data/icons/hicolor/256x256/apps"
entry_tmp=$(mktemp "$data/applications/.tallytrail.desktop.XXXXXX")
icon_tmp=$(mktemp "$data/icons/hicolor/256x256/apps/.tallytrail.png.XXXXXX")
cp "$here/tallytrail.png" "$icon_tmp"

# The values go to awk through the environment, which it reads as they are; the template comes on stdin, so a
# folder name with "=" in it is not taken for an awk assignment.
TT_EXEC="$here/tallytrail" TT_ICON="$icon" awk '
  # The escapes of a string value in a desktop file.
  function as_string(s,    out, i, c) {
    out = ""
    for (i = 1; i <= length(s); i++) {
      c = substr(s, i, 1)
      if (c == "\\") out = out "\\\\"
      else if (c == "\n") out = out "\\n"
      else if (c == "\t") out = out "\\t"
      else if (c == "\r") out = out "\\r"
      else out = out c
    }
    return out
  }
  # One Exec argument: in double quotes, with " ` $ \ escaped by a backslash, and % (a field code) doubled.
  function as_argument(s,    out, i, c) {
    out = "\""
    for (i = 1; i <= length(s); i++) {
      c = substr(s, i, 1)
      if (c == "\"" || c == "`" || c == "$" || c == "\\") out = out "\\" c
      else if (c == "%") out = out "%%"
      else out = out c
    }
    return out "\""
  }
  BEGIN { exec_line = "Exec=" as_string(as_argument(ENVIRON["TT_EXEC"])); icon_line = "Icon=" as_string(ENVIRON["TT_ICON"]) }
  /^Exec=/ { print exec_line; next }
  /^Icon=/ { print icon_line; next }
  { print }
' <"$here/tallytrail.desktop" >"$entry_tmp"
chmod 644 "$entry_tmp" "$icon_tmp"

mv -f "$icon_tmp" "$icon"
icon_tmp=
icon_placed=1
mv -f "$entry_tmp" "$entry"
entry_tmp=
icon_placed=
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" >/dev/null 2>&1 || true
echo "added $entry"
