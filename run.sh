#!/usr/bin/env bash
# Sets up and plays the game in a window. Extra arguments go to the game (see --help).
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/setup.sh
dotnet build -c Release src/Desktop/Desktop.csproj -v q -nologo >&2
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ] && [[ " $* " != *" --headless "* ]]; then
  exec xvfb-run -a -s "-screen 0 1600x900x24" dotnet src/Desktop/bin/Release/net10.0/fiststreet.dll "$@"
fi
exec dotnet src/Desktop/bin/Release/net10.0/fiststreet.dll "$@"
