#!/usr/bin/env bash
# Sets up and runs every test (the window tests under a virtual screen when there is no display),
# then, for the whole suite (no arguments), builds the player's archives (scripts/package.sh) and
# checks them (scripts/check-package.sh), each check counting as a test. Arguments go to
# `dotnet test` (e.g. --filter NAME) and leave the archives out.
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
passed=${passed:-0}; failed=${failed:-0}
if [ "$rc" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
if [ $# -eq 0 ]; then
  if bash scripts/package.sh 2>&1 | tee "$out"; then
    bash scripts/check-package.sh 2>&1 | tee "$out"
    prc=${PIPESTATUS[0]}
    p=$(grep -oE '^package checks: [0-9]+ passed' "$out" | grep -oE '[0-9]+' || true)
    f=$(grep -oE '^package checks: [0-9]+ passed, [0-9]+ failed' "$out" | grep -oE '[0-9]+ failed' | grep -oE '[0-9]+' || true)
    p=${p:-0}; f=${f:-0}
    if [ "$prc" -ne 0 ] && [ "$f" -eq 0 ]; then f=1; fi
    passed=$((passed + p)); failed=$((failed + f))
    [ "$prc" -eq 0 ] || rc=1
  else
    echo "packaging failed"
    failed=$((failed + 1)); rc=1
  fi
fi
rm -f "$out"
echo "tests: $passed passed, $failed failed"
exit "$rc"
