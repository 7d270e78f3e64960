#!/usr/bin/env bash
# Karaoke lines against the real audio backend (see benchmarks/SyncLagBenchmark.cs), on ALSA's
# null device: a temporary HOME whose .asoundrc makes it the default, so no sound card is needed
# and nothing is heard. Usage: benchmarks/desktop/sync-lag.sh [seconds a run]
set -euo pipefail
cd "$(dirname "$0")/../.."
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
printf 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n' > "$work/.asoundrc"
dotnet build benchmarks -c Release -v q -nologo >/dev/null
HOME="$work" DOTNET_CLI_HOME="$work" dotnet benchmarks/bin/Release/net10.0/Menuts.Benchmarks.dll sync-lag "${1:-50}"
