#!/usr/bin/env bash
# The soak: the street headless for a long time, autoplay and random input mixed, several seeds
# at once. Options: --seeds N (10), --minutes M simulated minutes a seed (30), --jobs J (cores),
# --in-process (the default: the seeds as threads of one process) or --processes (a process each),
# --first SEED (1). Prints each seed's findings, then one "<name> <value> <unit>" line a figure.
set -euo pipefail
cd "$(dirname "$0")"
dotnet build -c Release bench -nologo -v q > /dev/null
exec dotnet bench/bin/Release/net10.0/fiststreet-bench.dll soak "$@"
