#!/usr/bin/env bash
# Builds the player's archives into dist/, each self-contained (the .NET runtime inside, nothing
# to install first) and compiled ahead of time (ReadyToRun) so the game starts sooner. The Linux
# one, which scripts/check-package.sh runs, is also trimmed: the runtime's own libraries lose what
# nothing calls (our code and the libraries it uses stay whole, for what the level reads by
# name), which halves it; the other two are not, as they cannot be run here.
#   dist/fiststreet-VERSION-linux-x64.tar.gz   fiststreet-VERSION/: the program, its libraries,
#                                              content/, the icon, fiststreet.desktop, install.sh
#   dist/fiststreet-VERSION-win-x64.zip        fiststreet-VERSION/: fiststreet.exe, its libraries, content/
#   dist/fiststreet-VERSION-osx-arm64.zip      Fist Street.app (the program, its libraries and content/ inside)
# The version is the desktop project's; the build stamps the commit (fiststreet --version).
# usage: scripts/package.sh [--no-r2r] [--no-trim] [linux-x64|win-x64|osx-arm64 ...]   (default: all three)
# It builds apart from the working tree's own build (under dist/build), so a clean checkout is enough.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)
r2r=true
trim=true
rids=()
for a in "$@"; do
  case "$a" in
    --no-r2r) r2r=false ;;
    --no-trim) trim=false ;;
    linux-x64|win-x64|osx-arm64) rids+=("$a") ;;
    *) echo "package.sh: unknown argument '$a' (expected --no-r2r, --no-trim, linux-x64, win-x64 or osx-arm64)" >&2; exit 2 ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)

version=$(dotnet msbuild src/Desktop/Desktop.csproj -nologo -getProperty:Version)
[ -n "$version" ] || { echo "package.sh: no <Version> in src/Desktop/Desktop.csproj" >&2; exit 1; }
name="fiststreet-$version"
mkdir -p dist
build="$root/dist/build"
started=$SECONDS

publish() {   # rid, output folder, trimmed (true or false)
  rm -rf "$2"
  dotnet publish src/Desktop/Desktop.csproj -nologo -v q -c Release -r "$1" --self-contained \
    --artifacts-path "$build/artifacts" -o "$2" \
    -p:PublishReadyToRun="$r2r" -p:PublishTrimmed="$3" -p:TrimMode=partial -p:SuppressTrimAnalysisWarnings=true \
    -p:DebugType=none -p:DebugSymbols=false >&2
  # The native drawing library comes with its debugging symbols on Windows: the player needs none.
  find "$2" -name '*.pdb' -delete
  cp -r content "$2/content"
}

readme() {   # the folder the player's README.txt goes in
  sed "s/@VERSION@/$version/g" scripts/package/README.txt > "$1/README.txt"
}

for rid in "${rids[@]}"; do
  t=$SECONDS
  stage="$build/$rid"
  rm -rf "$stage"
  mkdir -p "$stage"
  case "$rid" in
    linux-x64)
      dir="$stage/$name"
      publish "$rid" "$dir" "$trim"
      # The icon is drawn by the program just built, from the game's own sprites.
      "$dir/fiststreet" --write-icon "$dir/fiststreet.png"
      cp scripts/package/fiststreet.desktop scripts/package/install.sh "$dir/"
      readme "$dir"
      chmod +x "$dir/install.sh" "$dir/fiststreet"
      out="dist/$name-linux-x64.tar.gz"
      tar -C "$stage" -czf "$out" --owner=0 --group=0 "$name"
      ;;
    win-x64)
      dir="$stage/$name"
      publish "$rid" "$dir" false
      readme "$dir"
      sed -i 's/$/\r/' "$dir/README.txt"
      out="dist/$name-win-x64.zip"
      rm -f "$out"
      (cd "$stage" && zip -qr -9 "$root/$out" "$name")
      ;;
    osx-arm64)
      # An app bundle: the program, its libraries and its content in Contents/MacOS (the game
      # looks for content/ beside itself), described by Contents/Info.plist.
      app="$stage/Fist Street.app"
      dir="$app/Contents/MacOS"
      mkdir -p "$app/Contents"
      publish "$rid" "$dir" false
      sed "s/@VERSION@/$version/g" scripts/package/Info.plist > "$app/Contents/Info.plist"
      chmod +x "$dir/fiststreet"
      out="dist/$name-osx-arm64.zip"
      rm -f "$out"
      (cd "$stage" && zip -qry -9 "$root/$out" "Fist Street.app")
      ;;
  esac
  echo "package: $out $(du -k "$out" | cut -f1) KiB, unpacked $(du -sk "$stage" | cut -f1) KiB, $((SECONDS - t)) s" >&2
done
echo "package: done in $((SECONDS - started)) s" >&2
