#!/usr/bin/env bash
# Sets up and runs every test (the window tests under a virtual screen when there is no display).
# Ends with the line "tests: N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")"
bash scripts/setup.sh || exit 1
out=$(mktemp)
if [ -z "${DISPLAY:-}" ]; then
  xvfb-run -a -s "-screen 0 1600x900x24" dotnet test tests/Tests.csproj -nologo "$@" 2>&1 | tee "$out"
else
  dotnet test tests/Tests.csproj -nologo "$@" 2>&1 | tee "$out"
fi
rc=${PIPESTATUS[0]}
passed=$(grep -oE 'Passed: +[0-9]+' "$out" | tail -1 | grep -oE '[0-9]+' || true)
failed=$(grep -oE 'Failed: +[0-9]+' "$out" | tail -1 | grep -oE '[0-9]+' || true)
rm -f "$out"
passed=${passed:-0}; failed=${failed:-0}
if [ "$rc" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
echo "tests: $passed passed, $failed failed"
exit "$rc"
