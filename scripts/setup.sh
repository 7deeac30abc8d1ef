#!/usr/bin/env bash
# Installs what building, running and testing need on a fresh Debian machine: the OpenGL
# drivers, a virtual screen for machines without a display, fonts, and the font lookup the art
# drawing library loads. Skips what is there.
set -euo pipefail
need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
[ -e /usr/lib/x86_64-linux-gnu/dri ] || [ -e /usr/lib/aarch64-linux-gnu/dri ] || need+=(libgl1-mesa-dri)
dpkg -s libgl1 >/dev/null 2>&1 || need+=(libgl1)
dpkg -s fonts-dejavu-core >/dev/null 2>&1 || need+=(fonts-dejavu-core)
dpkg -s libfontconfig1 >/dev/null 2>&1 || need+=(libfontconfig1)
# The packaging (scripts/package.sh) zips the Windows and macOS archives.
command -v zip >/dev/null 2>&1 && command -v unzip >/dev/null 2>&1 || need+=(zip unzip)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" -eq 0 ]; then SUDO=""; else SUDO="sudo"; fi
  echo "installing: ${need[*]}" >&2
  $SUDO apt-get update -qq >&2
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq "${need[@]}" >&2
fi
# The UI's Chinese text draws with the Chinese font fontconfig gives the drawing library: the
# first such package this Debian has, with fontconfig itself (its fc-list checks for one).
if ! command -v fc-match >/dev/null 2>&1 || [ -z "$(fc-list ':lang=zh-cn' file 2>/dev/null)" ]; then
  if [ "$(id -u)" -eq 0 ]; then SUDO=""; else SUDO="sudo"; fi
  [ ${#need[@]} -gt 0 ] || $SUDO apt-get update -qq >&2
  fonts=(fontconfig)
  for font in fonts-noto-cjk fonts-wqy-zenhei; do
    if apt-cache policy "$font" 2>/dev/null | grep 'Candidate: [0-9]' >/dev/null; then fonts+=("$font"); break; fi
  done
  echo "installing: ${fonts[*]}" >&2
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq "${fonts[@]}" >&2
fi
command -v dotnet >/dev/null 2>&1 || { echo "the .NET SDK (dotnet, version 10) is needed: https://dot.net" >&2; exit 1; }
