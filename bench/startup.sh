#!/usr/bin/env bash
# Start-up of the game against the least a Raylib-cs program does (bench/MinimalWindow: a window, 80 quads and 200
# glyphs). Each of these is started N times (default 7) in a window with --frames 1, interleaved round by round:
#   packaged    the Linux download, unpacked
#   build       the Release build's TallyTrail.dll through `dotnet`, as `bench window` starts it
#   dotnet-run  `dotnet run -c Release` (its wall time includes the build check)
#   minimal     bench/MinimalWindow
# and the script prints the median and spread of:
#   toFrame  startToFirstFrameMs: from the process's start to the end of the first frame (for the game, the menu's)
#   wall     from launching the command to its exit after that frame
# for the game also the end of each start-up stage (startupMs of --report), and the ratio of each round's game
# toFrame to the same round's minimal one.
# usage: bench/startup.sh [N]    (needs a display; builds the Release builds and the Linux package first)
set -euo pipefail
repo="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
runs="${1:-7}"
work="$(mktemp -d "${TMPDIR:-/tmp}/tallytrail-startup.XXXXXX")"
trap 'rm -rf "$work"' EXIT
[ -n "${DISPLAY:-}" ] || { echo "startup: needs DISPLAY" >&2; exit 2; }

dotnet build "$repo/src/Desktop/Desktop.csproj" -c Release -nologo -clp:ErrorsOnly >/dev/null
dotnet build "$repo/bench/MinimalWindow/MinimalWindow.csproj" -c Release -nologo -clp:ErrorsOnly >/dev/null
bash "$repo/tools/package/package.sh" --rid linux-x64 --out "$work/pkg" >/dev/null
tar -xzf "$work"/pkg/TallyTrail-*-linux-x64.tar.gz -C "$work"
packaged=("$(echo "$work"/TallyTrail-*-linux-x64/app/TallyTrail)")
build=(dotnet "$repo/src/Desktop/bin/Release/net10.0/TallyTrail.dll")
dotnet_run=(dotnet run --project "$repo/src/Desktop" -c Release --no-launch-profile --)
minimal=(dotnet "$repo/bench/MinimalWindow/bin/Release/net10.0/TallyTrail.MinimalWindow.dll")

# One line per run: name, round, toFrame, wall, then the game's stages as name=ms.
one() {
  local name="$1" round="$2"; shift 2
  local t0 t1 out
  rm -rf "$work/data-$name"
  t0=$(date +%s%N)
  if [ "$name" = minimal ]; then out="$("$@" --frames 1 2>/dev/null)"
  else out="$("$@" --frames 1 --report --data-dir "$work/data-$name" 2>/dev/null)"; fi
  t1=$(date +%s%N)
  local frame stages
  frame=$(printf '%s' "$out" | sed -n 's/.*"startToFirstFrameMs":\([0-9.]*\).*/\1/p')
  stages=$(printf '%s' "$out" | sed -n 's/.*"startupMs":{\([^}]*\)}.*/\1/p' | tr -d '"' | tr ',:' ' =')
  echo "$name $round $frame $(( (t1 - t0) / 1000000 )) $stages" >>"$work/times"
}

# One warm-up each, so all find their files in the page cache.
one warm 0 "${packaged[@]}"; one warm 0 "${build[@]}"; one warm 0 "${dotnet_run[@]}"; one warm 0 "${minimal[@]}"
: >"$work/times"
for ((i = 0; i < runs; i++)); do
  one packaged "$i" "${packaged[@]}"
  one build "$i" "${build[@]}"
  one dotnet-run "$i" "${dotnet_run[@]}"
  one minimal "$i" "${minimal[@]}"
done

spread() {
  local f="${1:-%8.1f}"
  sort -n | awk -v f="$f" '{ v[NR] = $1 } END { printf "median " f "   min " f "   max " f "   (%d runs)\n", v[int((NR + 1) / 2)], v[1], v[NR], NR }'
}
for name in packaged build dotnet-run minimal; do
  printf '%-10s %-12s ' "$name" toFrame; awk -v n="$name" '$1 == n { print $3 }' "$work/times" | spread
  printf '%-10s %-12s ' "$name" wall; awk -v n="$name" '$1 == n { print $4 }' "$work/times" | spread
  [ "$name" = minimal ] && continue
  for stage in main settings window devices boot firstFrame; do
    printf '%-10s %-12s ' "$name" "$stage"
    awk -v n="$name" -v s="$stage" '$1 == n { for (f = 5; f <= NF; f++) { split($f, kv, "="); if (kv[1] == s) print kv[2] } }' "$work/times" | spread
  done
  printf '%-10s %-12s ' "$name" "/ minimal"
  awk -v n="$name" '$1 == "minimal" { m[$2] = $3 } $1 == n { g[$2] = $3 } END { for (r in g) if (m[r] > 0) print g[r] / m[r] }' "$work/times" | spread "%8.2f"
done
