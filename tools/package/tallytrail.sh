#!/bin/sh
# Starts Tally Trail from wherever this folder was unpacked; the arguments go to the game (try --help).
# Besides the shell it needs only readlink, to follow a link to this script from elsewhere.
self=$(readlink -f "$0" 2>/dev/null) || self=$0
case "$self" in */*) here=${self%/*} ;; *) here=. ;; esac
exec "$here/app/TallyTrail" "$@"
