#!/usr/bin/env bash
# Runs the window tests (the platform's tests, whose desktop ones open the window, in their usual
# order, and the video window test) N times in a row under --blame-crash, each run on a display of
# its own as ./test.sh makes it,
# and counts host crashes and failures. Usage: benchmarks/reliability/window-tests-repeat.sh [N]
# The display runs with -noreset unless RESET=1.
set -uo pipefail
cd "$(dirname "$0")/../.."
n="${1:-50}"
# As ./test.sh: Mesa draws on one thread, so the runs load the machine as a test run does.
export LP_NUM_THREADS="${LP_NUM_THREADS:-0}"
noreset="-noreset"
[ "${RESET:-0}" = 1 ] && noreset=""
out=$(mktemp -d "${TMPDIR:-/tmp}/menuts-window-repeat.XXXXXX")
dotnet build Menuts.slnx --nologo -v q >/dev/null || exit 1
crashes=0; failures=0
for i in $(seq 1 "$n"); do
  xvfb-run -a -s "-screen 0 1600x1200x24 $noreset" dotnet test Menuts.slnx --no-build --nologo \
    --filter "FullyQualifiedName~Menuts.Platform.Tests|FullyQualifiedName~VideoWindowTests" \
    --blame-crash --results-directory "$out/r$i" > "$out/run$i.log" 2>&1
  rc=$?
  if grep -q "Test host process crashed" "$out/run$i.log"; then crashes=$((crashes + 1)); echo "run $i: a test host crashed (see $out/r$i)"; fi
  if [ $rc -ne 0 ]; then failures=$((failures + 1)); echo "run $i: exit $rc (see $out/run$i.log)"; fi
done
passed=$(grep -hE '^Passed!' "$out"/run*.log | grep -oE 'Passed: +[0-9]+' | grep -oE '[0-9]+' | awk '{s+=$1} END {print s+0}')
echo "$n runs: $crashes host crashes, $failures failed runs, $passed tests passed in all"
[ "$crashes" -eq 0 ] && [ "$failures" -eq 0 ] && rm -rf "$out"
[ "$crashes" -eq 0 ] && [ "$failures" -eq 0 ]
