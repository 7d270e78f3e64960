#!/usr/bin/env bash
# Runs Menuts in a window. On a fresh Debian machine with only the .NET SDK it first installs the
# system libraries the window and its sound need (as root), or says exactly which are missing.
# Arguments go to the app, e.g. ./run.sh --lang VAL
set -euo pipefail
cd "$(dirname "$0")"

packages=()
if [ -f .ci/app-packages.txt ]; then
  while read -r p; do
    p="${p%%#*}"; p="${p// /}"
    [ -n "$p" ] && packages+=("$p")
  done < .ci/app-packages.txt
fi
missing=()
for p in "${packages[@]}"; do dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p"); done
if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null; then
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
  else
    echo "Menuts needs these system packages: ${missing[*]}"
    echo "Install them with: sudo apt-get install ${missing[*]}"
    exit 1
  fi
fi
exec dotnet run --project src/App -c Release -- "$@"
