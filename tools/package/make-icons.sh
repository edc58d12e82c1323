#!/usr/bin/env bash
# Wraps a 256x256 PNG as a Windows .ico or a macOS .icns; both formats can hold the PNG as it is.
# usage: make-icons.sh ico|icns ICON.png OUT
set -euo pipefail
kind="$1" png="$2" dest="$3"
size=$(stat -c %s "$png")
# Byte order helpers: printf with octal escapes writes raw bytes.
byte() { printf "\\$(printf '%03o' "$1")"; }
le16() { byte $(($1 & 255)); byte $(($1 >> 8 & 255)); }
le32() { le16 $(($1 & 65535)); le16 $(($1 >> 16 & 65535)); }
be32() { byte $(($1 >> 24 & 255)); byte $(($1 >> 16 & 255)); byte $(($1 >> 8 & 255)); byte $(($1 & 255)); }
# The PNG must really be 256 pixels square: both formats name the size in their headers.
dims=$(od -An -tx1 -j16 -N8 "$png" | tr -d ' \n')
[ "$dims" = "0000010000000100" ] || { echo "make-icons: $png is not 256x256" >&2; exit 1; }
case "$kind" in
  ico)
    # ICONDIR (reserved, type 1 = icon, one image), then one ICONDIRENTRY (0 means 256; 1 plane, 32 bits per
    # pixel, the PNG's length, its offset after these 22 bytes), then the PNG.
    { le16 0; le16 1; le16 1; byte 0; byte 0; byte 0; byte 0; le16 1; le16 32; le32 "$size"; le32 22; cat "$png"; } >"$dest"
    ;;
  icns)
    # The "icns" header with the file's length, then one "ic08" (256x256) entry with its own length.
    { printf 'icns'; be32 $((8 + 8 + size)); printf 'ic08'; be32 $((8 + size)); cat "$png"; } >"$dest"
    ;;
  *) echo "make-icons: ico or icns, not '$kind'" >&2; exit 64 ;;
esac
