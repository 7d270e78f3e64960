#!/usr/bin/env bash
# Runs every test of Menuts. On a fresh Debian or Ubuntu machine with only the .NET SDK it first
# installs the system packages the tests need (as root), or says exactly which are missing and
# stops.
set -euo pipefail
cd "$(dirname "$0")"
. .ci/dotnet-env.sh

.ci/install-packages.sh .ci/app-packages.txt .ci/video-packages.txt .ci/test-packages.txt || exit 1

# Window tests draw with Mesa on one thread, as the app asks for at start-up.
export LP_NUM_THREADS="${LP_NUM_THREADS:-0}"

log=$(mktemp)
# The tests' temporary folders live in one folder of this run, removed at the end, so a run
# never leaves data folders and asset copies behind, whatever a test forgets.
run_tmp=$(mktemp -d "${TMPDIR:-/tmp}/menuts-tests.XXXXXX")
trap 'rm -f "$log"; rm -rf "$run_tmp"' EXIT
status=0
run_tests() {
  if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null; then
    # -noreset: a virtual display with no client left resets itself, and a window opened during
    # that reset takes its process down inside the window library.
    TMPDIR="$run_tmp" xvfb-run -a -s "-screen 0 1600x1200x24 -noreset" dotnet test Menuts.slnx "$@"
  else
    TMPDIR="$run_tmp" dotnet test Menuts.slnx "$@"
  fi
}
# Build first, so the window tests do not run while the rest of the solution still compiles.
dotnet build Menuts.slnx --nologo -v q
# One run, watched for crashes: a test host that dies (a native library going down) fails the
# run and leaves its dump to read, instead of being run again until it passes.
run_tests --nologo --no-build --blame-crash --results-directory "$run_tmp/results" "$@" 2>&1 | tee "$log" || status=$?
if grep -q "Test host process crashed" "$log"; then
  dumps="${TMPDIR:-/tmp}/menuts-crash-dumps-$(date +%Y%m%dT%H%M%S)"
  mkdir -p "$dumps"
  find "$run_tmp/results" \( -name '*.dmp' -o -name 'Sequence_*.xml' \) -exec cp {} "$dumps" \; 2>/dev/null || true
  echo "A test host crashed: the run fails; its dump and the tests it ran are in $dumps"
  status=1
fi

# One closing line for the whole run, summed over the test assemblies.
passed=$(grep -E '^(Passed|Failed)!' "$log" | grep -oE 'Passed: +[0-9]+' | grep -oE '[0-9]+' | awk '{s+=$1} END {print s+0}')
failed=$(grep -E '^(Passed|Failed)!' "$log" | grep -oE 'Failed: +[0-9]+' | grep -oE '[0-9]+' | awk '{s+=$1} END {print s+0}')
skipped=$(grep -E '^(Passed|Failed)!' "$log" | grep -oE 'Skipped: +[0-9]+' | grep -oE '[0-9]+' | awk '{s+=$1} END {print s+0}')
echo "${passed} passed, ${failed} failed, ${skipped} skipped"
if [ "$status" -eq 0 ] && [ "${passed}" -eq 0 ]; then
  echo "no test ran"
  exit 1
fi
exit "$status"
