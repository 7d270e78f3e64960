#!/usr/bin/env bash
# Runs Menuts in a window. On a fresh Debian or Ubuntu machine with only the .NET SDK it first
# installs the system libraries the window, its sound and videos need (as root), or says exactly
# which are missing. Without the video libraries it still starts; videos then cannot play.
# Arguments go to the app, e.g. ./run.sh --lang VAL
set -euo pipefail
cd "$(dirname "$0")"
. .ci/dotnet-env.sh

.ci/install-packages.sh .ci/app-packages.txt --videos .ci/video-packages.txt || exit 1
exec dotnet run --project src/App -c Release -- "$@"
