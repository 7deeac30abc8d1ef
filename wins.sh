#!/usr/bin/env bash
# The whole game played by --autoplay from the start screen, headless, several seeds at once.
# Options: --seeds N (10), --minutes M game minutes a seed at most (15), --jobs J (cores),
# --first SEED (1), --in-process (the default: the seeds as threads of one process) or --processes
# (a process each). Prints each seed's play stretch by stretch, then one "<name> <value> <unit>"
# line a figure (wins.won: the seeds won).
set -euo pipefail
cd "$(dirname "$0")"
dotnet build -c Release bench -nologo -v q > /dev/null
exec dotnet bench/bin/Release/net10.0/fiststreet-bench.dll wins "$@"
