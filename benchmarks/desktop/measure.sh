#!/usr/bin/env bash
# Whole-process figures of the desktop host under a virtual display:
#  (a) process start to the first drawn frame (the host logs it at its first draw);
#  (b) CPU of an idle window on a still scene for 10 s, against a loop that redraws every
#      frame at 60 fps (MENUTS_BUSY_LOOP=1), measured in the same run.
# Needs xvfb (see .ci/test-packages.txt). Sound is left without a device: ALSA's null device
# drains sound as fast as it can and would keep a core busy; set KEEP_SOUND=1 to keep it.
set -euo pipefail
cd "$(dirname "$0")/../.."

runs=${RUNS:-3}
idle_seconds=${IDLE_SECONDS:-10}
settle_seconds=${SETTLE_SECONDS:-5}

dotnet build src/App -c Release -v q -nologo >/dev/null
app=src/App/bin/Release/net10.0/Menuts
work=$(mktemp -d)
trap 'kill "${xvfb_pid:-}" 2>/dev/null || true; rm -rf "$work"' EXIT

display=:$((90 + RANDOM % 100))
Xvfb "$display" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
xvfb_pid=$!
sleep 1
export DISPLAY=$display
if [ "${KEEP_SOUND:-0}" != 1 ]; then mkdir -p "$work/home"; export HOME="$work/home"; fi

ticks=$(getconf CLK_TCK)
cpu_ticks() { awk '{print $14 + $15}' "/proc/$1/stat"; }

echo "== start to first frame (${runs} runs)"
printf 'wait 0.5\nquit\n' > "$work/quit.txt"
for i in $(seq "$runs"); do
  "$app" --data-dir "$work/data$i" --script "$work/quit.txt" 2>/dev/null | grep -o 'first frame drawn [0-9]* ms' || echo "no first frame logged"
done

measure_idle() { # label, extra env
  local label=$1; shift
  env "$@" "$app" --data-dir "$work/data-idle" >/dev/null 2>&1 &
  local pid=$!
  sleep "$settle_seconds"
  local t0; t0=$(cpu_ticks "$pid")
  sleep "$idle_seconds"
  local t1; t1=$(cpu_ticks "$pid")
  kill "$pid"; wait "$pid" 2>/dev/null || true
  awk -v a="$t0" -v b="$t1" -v hz="$ticks" -v s="$idle_seconds" -v l="$label" \
    'BEGIN { printf "%-28s %6.2f %% of one core\n", l, 100 * (b - a) / hz / s }'
}

echo "== CPU over ${idle_seconds} s on the still home screen"
measure_idle "idle (draws on change)" MENUTS_BUSY_LOOP=0
measure_idle "busy loop (60 fps redraw)" MENUTS_BUSY_LOOP=1
