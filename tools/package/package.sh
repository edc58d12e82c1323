#!/usr/bin/env bash
# Builds the player's downloads: the game published self-contained (no .NET needed on the player's machine)
# with its assets, licences and a short README, packed per platform:
#   TallyTrail-VERSION-linux-x64.tar.gz   launcher script, .desktop file and icon
#   TallyTrail-VERSION-win-x64.zip        TallyTrail.exe at the top
#   TallyTrail-VERSION-osx-arm64.zip      "Tally Trail.app" bundle
#
# usage: tools/package/package.sh [--rid RID]... [--out DIR]
#   --rid RID   linux-x64, win-x64 or osx-arm64; may be repeated (default: all three)
#   --out DIR   where the archives go (default: out/packages)
#
# The publish options themselves live in src/Desktop/Publish.props. Needs the .NET SDK, tar, gzip and zip; the
# runtime packs come from NuGet on the first run.
set -euo pipefail

repo="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
here="$repo/tools/package"
out="$repo/out/packages"
rids=()
while (($#)); do
  case "$1" in
    --rid) rids+=("${2:?--rid needs a runtime identifier}"); shift 2 ;;
    --out) out="${2:?--out needs a folder}"; shift 2 ;;
    -h|--help) sed -n '2,13p' "${BASH_SOURCE[0]}" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "package: unexpected argument '$1' (try --help)" >&2; exit 64 ;;
  esac
done
((${#rids[@]})) || rids=(linux-x64 win-x64 osx-arm64)
for rid in "${rids[@]}"; do
  case "$rid" in linux-x64|win-x64|osx-arm64) ;; *) echo "package: unsupported runtime '$rid'" >&2; exit 64 ;; esac
done
for tool in tar gzip zip; do
  command -v "$tool" >/dev/null || { echo "package: '$tool' is needed" >&2; exit 1; }
done
mkdir -p "$out"
out="$(cd "$out" && pwd)"

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
# A build of its own, apart from the developer's bin/ and obj/, so packaging never disturbs a running build or
# the test suite's binaries.
build="$repo/out/package-build"
version="$(dotnet msbuild "$repo/src/Desktop/Desktop.csproj" -getProperty:Version)"
[[ "$version" =~ ^[0-9A-Za-z.+-]+$ ]] || { echo "package: odd version '$version'" >&2; exit 1; }
# Archive entries get one fixed date (the last commit's, or the epoch), so the same sources pack the same bytes.
stamp="$(git -C "$repo" log -1 --format=%cI 2>/dev/null || echo 1970-01-01T00:00:00Z)"
nuget_root="${NUGET_PACKAGES:-$HOME/.nuget/packages}"

# Files of the runtime that a player never needs: the debugger and dump helpers, the tracing provider and the
# alternative garbage collectors (used only when configured), HTTP/3 (switched off in the shipped build), the
# symbol files.
prune() {
  local dir="$1"
  rm -f "$dir"/*.pdb "$dir"/*.dbg "$dir"/createdump "$dir"/createdump.exe \
    "$dir"/libmscordaccore.so "$dir"/libmscordbi.so "$dir"/libcoreclrtraceptprovider.so \
    "$dir"/libclrgc.so "$dir"/libclrgcexp.so \
    "$dir"/libmscordaccore.dylib "$dir"/libmscordbi.dylib "$dir"/libclrgc.dylib "$dir"/libclrgcexp.dylib \
    "$dir"/mscordaccore.dll "$dir"/mscordbi.dll "$dir"/mscordaccore_*.dll "$dir"/clrgc.dll "$dir"/clrgcexp.dll \
    "$dir"/Microsoft.DiaSymReader.Native.*.dll "$dir"/msquic.dll
}

# The licences of everything shipped: the fonts', the .NET runtime's and each NuGet package's.
licences() {
  local app="$1" rid="$2" dest="$3"
  mkdir -p "$dest"
  cp "$repo"/assets/fonts/*-LICENSE.txt "$dest/"
  local runtime_version
  runtime_version="$(grep -A1 '"name": "Microsoft.NETCore.App"' "$app/TallyTrail.runtimeconfig.json" | sed -n 's/.*"version": "\([^"]*\)".*/\1/p' | head -1)"
  local pack="$nuget_root/microsoft.netcore.app.runtime.$rid/$runtime_version"
  if [ -f "$pack/LICENSE.TXT" ]; then
    cp "$pack/LICENSE.TXT" "$dest/dotnet-LICENSE.txt"
    cp "$pack/THIRD-PARTY-NOTICES.TXT" "$dest/dotnet-THIRD-PARTY-NOTICES.txt"
  else
    echo "package: the .NET runtime's licence was not found in $pack" >&2
    exit 1
  fi
  {
    echo "Libraries inside this game, with their licences (SPDX names; full texts at https://spdx.org/licenses/)."
    echo ".NET runtime $runtime_version: MIT (dotnet-LICENSE.txt, dotnet-THIRD-PARTY-NOTICES.txt)"
    local id name ver nuspec lic
    for id in $(grep -oE '"[^"/]+/[0-9][^"]*": \{' "$app/TallyTrail.deps.json" | sed -E 's/^"([^"]+)".*/\1/' | sort -u); do
      name="${id%/*}" ver="${id#*/}"
      nuspec="$nuget_root/${name,,}/$ver/${name,,}.nuspec"
      [ -f "$nuspec" ] || continue
      lic="$(sed -n 's/.*<license type="expression">\([^<]*\)<.*/\1/p' "$nuspec" | head -1)"
      if [ -z "$lic" ]; then
        local file
        file="$(sed -n 's/.*<license type="file">\([^<]*\)<.*/\1/p' "$nuspec" | head -1)"
        if [ -n "$file" ] && [ -f "$nuget_root/${name,,}/$ver/$file" ]; then
          cp "$nuget_root/${name,,}/$ver/$file" "$dest/$name-LICENSE.txt"
          lic="see $name-LICENSE.txt"
        else
          lic="see https://www.nuget.org/packages/$name/$ver"
        fi
      fi
      echo "$name $ver: $lic"
    done
  } >"$dest/LIBRARIES.txt"
  chmod 644 "$dest"/*
}

player_readme() {
  local rid="$1" dest="$2"
  sed -e "s/@VERSION@/$version/g" "$here/README.player.md" | awk -v want="$rid" '
    /^<!-- only [a-z0-9-]+ -->$/ { only = $3; next }
    /^<!-- end -->$/ { only = ""; next }
    only == "" || only == want' >"$dest"
}

# Normalised archive entries: fixed owner and date, sorted names.
pack_tar() {
  local parent="$1" top="$2" file="$3"
  tar -C "$parent" --sort=name --owner=0 --group=0 --numeric-owner --mtime="$stamp" \
    --mode='u+rwX,go+rX,go-w' -cf - "$top" | gzip -9n >"$file.tmp"
  mv "$file.tmp" "$file"
}

pack_zip() {
  local parent="$1" top="$2" file="$3"
  find "$parent/$top" -exec touch -h -d "$stamp" {} +
  rm -f "$file.tmp"
  # -X drops the extra owner fields; the Unix modes stay, so the macOS program keeps its execute bit.
  (cd "$parent" && find "$top" -print | LC_ALL=C sort | zip -q -X -9 -@ "$file.tmp")
  mv "$file.tmp" "$file"
}

for rid in "${rids[@]}"; do
  echo "package: publishing $rid"
  stage="$build/stage/$rid"
  rm -rf "$stage"
  mkdir -p "$stage"
  app="$stage/app"
  extra=()
  if [ "$rid" = win-x64 ]; then
    # Explorer shows the program's own icon, which lives inside the .exe.
    mkdir -p "$build"
    bash "$here/make-icons.sh" ico "$repo/assets/icon.png" "$build/TallyTrail.ico"
    extra+=("-p:TallyTrailIcon=$build/TallyTrail.ico")
  fi
  dotnet publish "$repo/src/Desktop/Desktop.csproj" -c Release -r "$rid" -p:TallyTrailPackage=true "${extra[@]}" \
    --artifacts-path "$build/artifacts" -o "$app" -m:4 -nologo -clp:ErrorsOnly
  prune "$app"
  cp -R "$repo/assets" "$app/assets"
  # Hand-made art waiting for the generator stays out of the download.
  rm -rf "$app/assets/overrides"

  name="TallyTrail-$version-$rid"
  case "$rid" in
    linux-x64)
      top="$stage/$name"
      mkdir -p "$top"
      mv "$app" "$top/app"
      install -m 755 "$here/tallytrail.sh" "$top/tallytrail"
      install -m 755 "$here/install-desktop-entry.sh" "$top/install-desktop-entry.sh"
      install -m 644 "$here/tallytrail.desktop" "$top/tallytrail.desktop"
      install -m 644 "$repo/assets/icon.png" "$top/tallytrail.png"
      chmod 755 "$top/app/TallyTrail"
      player_readme "$rid" "$top/README.txt"
      licences "$top/app" "$rid" "$top/licenses"
      pack_tar "$stage" "$name" "$out/$name.tar.gz"
      echo "package: $out/$name.tar.gz"
      ;;
    win-x64)
      top="$stage/$name"
      mv "$app" "$top"
      player_readme "$rid" "$top/README.txt"
      licences "$top" "$rid" "$top/licenses"
      pack_zip "$stage" "$name" "$out/$name.zip"
      echo "package: $out/$name.zip"
      ;;
    osx-arm64)
      top="$stage/$name"
      bundle="$top/Tally Trail.app/Contents"
      mkdir -p "$bundle/Resources"
      mv "$app" "$bundle/MacOS"
      chmod 755 "$bundle/MacOS/TallyTrail"
      sed -e "s/@VERSION@/$version/g" "$here/Info.plist" >"$bundle/Info.plist"
      bash "$here/make-icons.sh" icns "$repo/assets/icon.png" "$bundle/Resources/TallyTrail.icns"
      player_readme "$rid" "$top/README.txt"
      licences "$bundle/MacOS" "$rid" "$top/licenses"
      pack_zip "$stage" "$name" "$out/$name.zip"
      echo "package: $out/$name.zip"
      ;;
  esac
done
