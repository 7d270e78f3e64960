#!/usr/bin/env bash
# Replays tour.txt headless with a fixed seed and prints the md5 of what it reported, so a change
# of shape can show it changed no behaviour. The first run fills a data folder with the remote
# content; the replay runs on a copy of it, so no download races the simulated clock, and the tour
# waits with `settle` (the clock stands still while work is in flight). What still differs from
# run to run is evened out: log times (a loopback request answers after real, not simulated,
# time), the content server's port and the data folder's path.
#   benchmarks/tour/replay.sh [OUT_FILE]
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$here/../.."
dll="$root/src/App/bin/Debug/net10.0/Menuts.dll"
[ -f "$dll" ] || dotnet build "$root/src/App" --nologo -v q >/dev/null
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
app() { dotnet "$dll" --headless --lang ES --seed 7 --data-dir "$1" --script "$2"; }
printf 'wait 1\nwait-idle 300\nquit\n' > "$work/fill.txt"
app "$work/warm" "$work/fill.txt" >/dev/null 2>&1
cp -a "$work/warm" "$work/run"
app "$work/run" "$here/tour.txt" 2>&1 \
  | sed -E -e 's/^\[(info|error)\] [0-9]+\.[0-9]+ /[\1] /' -e 's/127\.0\.0\.1:[0-9]+/127.0.0.1:PORT/g' -e "s#$work/run#DATA#g" \
  | grep -v '^\[info\] progreso: ' > "$work/out.txt"
[ $# -ge 1 ] && cp "$work/out.txt" "$1"
md5sum < "$work/out.txt" | cut -d' ' -f1
