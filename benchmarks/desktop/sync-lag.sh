#!/usr/bin/env bash
# Karaoke lines against the real audio backend (see benchmarks/SyncLagBenchmark.cs), twice:
#  (a) on ALSA's null device (a temporary HOME whose .asoundrc makes it the default): no sound
#      card needed, but nothing paces it, so the audio position runs far ahead of the wall clock;
#  (b) on a PulseAudio null sink in a private server (when pulseaudio is installed): also
#      silent, but paced in real time like a sound card, so the figures are the ones that matter.
# Usage: benchmarks/desktop/sync-lag.sh [seconds a run]
set -euo pipefail
cd "$(dirname "$0")/../.."
seconds=${1:-50}
work=$(mktemp -d)
pa_pid=
trap '[ -n "$pa_pid" ] && kill "$pa_pid" 2>/dev/null; rm -rf "$work"' EXIT
dotnet build benchmarks -c Release -v q -nologo >/dev/null
bench=benchmarks/bin/Release/net10.0/Menuts.Benchmarks.dll

echo "== ALSA null device"
mkdir -p "$work/alsa"
printf 'pcm.!default { type null }\n' > "$work/alsa/.asoundrc"
HOME="$work/alsa" DOTNET_CLI_HOME="$work/alsa" dotnet "$bench" sync-lag "$seconds" 2>&1 | grep -v '^INFO' || true

if command -v pulseaudio >/dev/null; then
  echo "== PulseAudio null sink"
  mkdir -p "$work/pa/home" "$work/pa/run"
  HOME="$work/pa/home" XDG_RUNTIME_DIR="$work/pa/run" pulseaudio -n --daemonize=no --exit-idle-time=-1 --use-pid-file=no \
    -L "module-null-sink sink_name=silent" -L "module-native-protocol-unix socket=$work/pa/run/native auth-anonymous=1" \
    >"$work/pa/log" 2>&1 &
  pa_pid=$!
  for _ in $(seq 50); do [ -S "$work/pa/run/native" ] && break; sleep 0.1; done
  HOME="$work/pa/home" DOTNET_CLI_HOME="$work/pa/home" PULSE_SERVER="unix:$work/pa/run/native" dotnet "$bench" sync-lag "$seconds" 2>&1 | grep -v '^INFO' || true
fi
