#!/usr/bin/env bash
# Checks the archives scripts/package.sh made, as a player's machine would meet them.
# The Linux one is unpacked into a temporary folder and run with no .NET anywhere it could find
# (no dotnet on the PATH, DOTNET_ROOT pointing nowhere, a home of its own): its version, the level
# check, the autoplay winning headless, a frame in a window under a virtual screen, its install
# and uninstall; the Windows and macOS ones are looked into for their programs and the native
# libraries of the window and the drawing. Prints one line a check and, last,
# "package checks: N passed, N failed"; exits 1 when a check failed.
# usage: scripts/check-package.sh [linux-x64|win-x64|osx-arm64 ...]   (default: all three)
set -uo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
version=$(dotnet msbuild src/Desktop/Desktop.csproj -nologo -getProperty:Version)
name="fiststreet-$version"
passed=0 failed=0
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT

check() {   # name, then a command that succeeds when the check passes (its output shows on failure)
  local what=$1; shift
  local out
  if out=$("$@" 2>&1); then
    passed=$((passed + 1)); echo "ok - $what"
  else
    failed=$((failed + 1)); echo "FAIL - $what"; printf '%s\n' "$out" | tail -20 | sed 's/^/    /'
  fi
}

# A PATH with every command of this machine except dotnet.
shadow="$tmp/path"
mkdir -p "$shadow"
for d in /usr/local/bin /usr/bin /bin; do
  for f in "$d"/*; do
    b=${f##*/}
    [ "$b" = dotnet ] || [ -e "$shadow/$b" ] || ln -s "$f" "$shadow/$b"
  done
done
home="$tmp/home"
mkdir -p "$home"
player() { env -i PATH="$shadow" HOME="$home" DOTNET_ROOT=/nonexistent LANG=C.UTF-8 "$@"; }

png_size() { # the width and height a PNG's header gives, as WxH
  local b; b=($(od -An -tu1 -j16 -N8 "$1"))
  echo "$(( (b[0]<<24) + (b[1]<<16) + (b[2]<<8) + b[3] ))x$(( (b[4]<<24) + (b[5]<<16) + (b[6]<<8) + b[7] ))"
}
has() { grep -qxF -- "$2" <<< "$1" || { echo "missing: $2"; return 1; }; }
has_all() { local list=$1; shift; local ok=0; for f in "$@"; do has "$list" "$f" || ok=1; done; return $ok; }

linux() {
  local archive="dist/$name-linux-x64.tar.gz" dir="$tmp/unpacked/$name"
  check "linux: $archive exists" test -s "$archive"
  [ -s "$archive" ] || return
  mkdir -p "$tmp/unpacked"
  tar -C "$tmp/unpacked" -xzf "$archive"
  check "linux: the archive holds one folder, $name/" test "$(tar -tzf "$archive" | cut -d/ -f1 | sort -u)" = "$name"
  local files; files=$(cd "$dir" && find . -maxdepth 1 -mindepth 1 | sed 's|^\./||')
  check "linux: the program, its native libraries, content, icon, desktop entry and installer" \
    has_all "$files" fiststreet libraylib.so libSkiaSharp.so libcoreclr.so content fiststreet.png fiststreet.desktop install.sh
  check "linux: the icon is a 256x256 PNG" test "$(png_size "$dir/fiststreet.png")" = 256x256
  check "linux: the desktop entry starts fiststreet with its icon" grep -qx 'Exec=fiststreet' "$dir/fiststreet.desktop"
  check "linux: no dotnet on the player's PATH" bash -c "! env -i PATH='$shadow' sh -c 'command -v dotnet'"

  local commit; commit=$(git rev-parse --short=12 HEAD 2>/dev/null || true)
  local want="fiststreet $version (${commit:-commit unknown: built outside a git checkout})"
  check "linux: --version prints '$want'" test "$(cd "$tmp" && player "$dir/fiststreet" --version 2>&1)" = "$want"
  check "linux: --check" bash -c "out=\$(cd '$tmp' && env -i PATH='$shadow' HOME='$home' DOTNET_ROOT=/nonexistent '$dir/fiststreet' --check 2>&1); echo \"\$out\"; [ \"\$out\" = 'check: ok' ]"

  won() {
    (cd "$tmp" && player "$dir/fiststreet" --headless --verbose --autoplay --seed 1 --frames 54000 --report "$tmp/autoplay.json" > "$tmp/autoplay.err" 2>&1) || { tail -5 "$tmp/autoplay.err"; return 1; }
    ! grep -m3 '^error in ' "$tmp/autoplay.err" || return 1
    grep -q 'host call: ShowAD_Win' "$tmp/autoplay.err" && tr -d ' \n' < "$tmp/autoplay.json" | grep -q '"screens":\["win"\]'
  }
  check "linux: the autoplay wins headless (seed 1, at most 15 game minutes), no error logged" won
  # The packaged program (compiled ahead of time, trimmed) plays the very game the developers' build does.
  same() {
    dotnet build src/Desktop/Desktop.csproj -c Release -nologo -v q > "$tmp/build.out" 2>&1 || { tail -5 "$tmp/build.out"; return 1; }
    dotnet src/Desktop/bin/Release/net10.0/fiststreet.dll --headless --autoplay --seed 1 --frames 54000 --report "$tmp/built.json" > /dev/null 2>&1 || return 1
    cmp "$tmp/autoplay.json" "$tmp/built.json"
  }
  check "linux: its autoplay's report is byte for byte the developers' build's" same
  check "linux: the effect viewer and the sandbox run headless" bash -c \
    "cd '$tmp' && env -i PATH='$shadow' HOME='$home' DOTNET_ROOT=/nonexistent '$dir/fiststreet' --effects --headless --frames 600 && env -i PATH='$shadow' HOME='$home' DOTNET_ROOT=/nonexistent '$dir/fiststreet' --sandbox --headless --frames 300"

  frame() {
    local shot="$tmp/frame.png"
    (cd "$tmp" && player xvfb-run -a -s "-screen 0 1600x900x24" "$dir/fiststreet" --frames 2 --size 960x480 --mute --screenshot "$shot") || return 1
    [ "$(png_size "$shot")" = 960x480 ] || { echo "screenshot is $(png_size "$shot")"; return 1; }
    # A drawn start screen packs to far more than an empty frame does.
    [ "$(stat -c %s "$shot")" -gt 20000 ] || { echo "the frame looks empty ($(stat -c %s "$shot") bytes)"; return 1; }
    ls "$home/.local/state/fiststreet/recordings/"session-*.input > /dev/null
  }
  check "linux: a frame in a window under a virtual screen (and its session kept as a recording)" frame

  # What only the tests' own builds do: the released program has no forced fault to reach.
  unreachable() {
    printf '1 click:Button_Start press\n10 invincible press\n' > "$tmp/fault.txt"
    (cd "$tmp" && player FISTSTREET_TEST_FAULT=1 "$dir/fiststreet" --headless --input "$tmp/fault.txt" --frames 30)
  }
  check "linux: the tests' forced fault is not in the released program" unreachable

  installs() {
    local lib="$home/.local/lib/fiststreet" entry="$home/.local/share/applications/fiststreet.desktop"
    local icon="$home/.local/share/icons/hicolor/256x256/apps/fiststreet.png"
    player "$dir/install.sh" || return 1
    for f in "$lib/fiststreet" "$lib/content/level/level.json" "$home/.local/bin/fiststreet" "$entry" "$icon"; do
      [ -e "$f" ] || { echo "not installed: $f"; return 1; }
    done
    grep -qx "Exec=\"$lib/fiststreet\"" "$entry" || { echo "entry: $(grep Exec "$entry")"; return 1; }
    [ "$(cd "$tmp" && player "$home/.local/bin/fiststreet" --version)" = "$want" ] || { echo "the installed launcher does not run the game"; return 1; }
    player "$dir/install.sh" --uninstall || return 1
    for f in "$lib" "$home/.local/bin/fiststreet" "$entry" "$icon"; do
      [ ! -e "$f" ] || { echo "left after --uninstall: $f"; return 1; }
    done
  }
  check "linux: install.sh installs into ~/.local and --uninstall removes it" installs
}

windows() {
  local archive="dist/$name-win-x64.zip"
  check "windows: $archive exists" test -s "$archive"
  [ -s "$archive" ] || return
  local files; files=$(unzip -Z1 "$archive")
  check "windows: fiststreet.exe, the native window and drawing libraries, the runtime, content" \
    has_all "$files" "$name/fiststreet.exe" "$name/raylib.dll" "$name/libSkiaSharp.dll" "$name/coreclr.dll" "$name/content/level/level.json"
  check "windows: fiststreet.exe is a Windows x64 program" bash -c \
    "unzip -p '$archive' '$name/fiststreet.exe' | head -c 4096 | od -An -tx1 | tr -d ' \n' | grep -qE '^4d5a.*50450000' "
}

macos() {
  local archive="dist/$name-osx-arm64.zip" app="Fist Street.app/Contents"
  check "macos: $archive exists" test -s "$archive"
  [ -s "$archive" ] || return
  local files; files=$(unzip -Z1 "$archive")
  check "macos: an app bundle with the program, the native window and drawing libraries, the runtime, content" \
    has_all "$files" "$app/Info.plist" "$app/MacOS/fiststreet" "$app/MacOS/libraylib.dylib" "$app/MacOS/libSkiaSharp.dylib" "$app/MacOS/libcoreclr.dylib" "$app/MacOS/content/level/level.json"
  # Mach-O, 64-bit, arm64 (cffaedfe 0c000001), and executable once unzipped.
  check "macos: the program is an arm64 Mach-O executable" bash -c \
    "unzip -p '$archive' '$app/MacOS/fiststreet' | head -c 8 | od -An -tx1 | tr -d ' \n' | grep -qx 'cffaedfe0c000001' && unzip -Z '$archive' '$app/MacOS/fiststreet' | grep -q '^-rwx'"
}

for rid in "${rids[@]}"; do
  case "$rid" in
    linux-x64) linux ;;
    win-x64) windows ;;
    osx-arm64) macos ;;
    *) echo "check-package.sh: unknown system '$rid'" >&2; exit 2 ;;
  esac
done
echo "package checks: $passed passed, $failed failed"
[ "$failed" -eq 0 ]
