#!/usr/bin/env bash
# Start-up of the packaged game beside `dotnet run`: each is started N times (default 7) in a window with
# --frames 1 --report, alternating, and the script prints the median and spread of two figures:
#   toFrame  the game's own startToFirstFrameMs: from its process start to the end of the first (menu) frame
#   wall     from launching the command to its exit after that frame (for dotnet run this includes its build check)
# usage: bench/startup.sh [N]    (needs a display; builds the Release build and the Linux package first)
set -euo pipefail
repo="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
runs="${1:-7}"
work="$(mktemp -d "${TMPDIR:-/tmp}/tallytrail-startup.XXXXXX")"
trap 'rm -rf "$work"' EXIT
[ -n "${DISPLAY:-}" ] || { echo "startup: needs DISPLAY" >&2; exit 2; }

dotnet build "$repo/src/Desktop/Desktop.csproj" -c Release -nologo -clp:ErrorsOnly >/dev/null
bash "$repo/tools/package/package.sh" --rid linux-x64 --out "$work/pkg" >/dev/null
tar -xzf "$work"/pkg/TallyTrail-*-linux-x64.tar.gz -C "$work"
packaged=("$(echo "$work"/TallyTrail-*-linux-x64/app/TallyTrail)")
dotnet_run=(dotnet run --project "$repo/src/Desktop" -c Release --no-launch-profile --)

one() {
  local name="$1"; shift
  local t0 t1 out
  t0=$(date +%s%N)
  out="$("$@" --frames 1 --report --data-dir "$work/data-$name" 2>/dev/null)"
  t1=$(date +%s%N)
  local frame
  frame=$(printf '%s' "$out" | sed -n 's/.*"startToFirstFrameMs":\([0-9.]*\).*/\1/p')
  echo "$name $frame $(( (t1 - t0) / 1000000 ))" >>"$work/times"
}

# One warm-up each, so both find their files in the page cache.
one warm "${packaged[@]}"; one warm "${dotnet_run[@]}"
: >"$work/times"
for ((i = 0; i < runs; i++)); do
  one packaged "${packaged[@]}"
  one dotnet-run "${dotnet_run[@]}"
done

for name in packaged dotnet-run; do
  for col in 2 3; do
    vals=$(awk -v n="$name" -v c="$col" '$1 == n { print $c }' "$work/times" | sort -n)
    count=$(echo "$vals" | wc -l)
    median=$(echo "$vals" | awk -v m=$(( (count + 1) / 2 )) 'NR == m')
    lo=$(echo "$vals" | head -1); hi=$(echo "$vals" | tail -1)
    label=$([ "$col" = 2 ] && echo "toFrame" || echo "wall")
    printf '%-10s %-8s median %8s ms   min %8s   max %8s   (%d runs)\n' "$name" "$label" "$median" "$lo" "$hi" "$count"
  done
done
