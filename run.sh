#!/usr/bin/env bash
# Runs Menuts in a window. On a fresh Debian machine with only the .NET SDK it first installs the
# system libraries the window and its sound need (as root), or says exactly which are missing.
# Arguments go to the app, e.g. ./run.sh --lang VAL
set -euo pipefail
cd "$(dirname "$0")"

.ci/install-packages.sh .ci/app-packages.txt || exit 1
exec dotnet run --project src/App -c Release -- "$@"
