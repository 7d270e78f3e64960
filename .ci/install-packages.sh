#!/usr/bin/env bash
# Installs the Debian packages named in a list file (one a line, # comments) that are missing.
# As root it installs them; otherwise it prints the exact command and returns 1.
set -euo pipefail
list="$1"
packages=()
if [ -f "$list" ]; then
  while read -r p; do
    p="${p%%#*}"; p="${p// /}"
    [ -n "$p" ] && packages+=("$p")
  done < "$list"
fi
missing=()
for p in "${packages[@]}"; do
  dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p")
done
[ ${#missing[@]} -eq 0 ] && exit 0
if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null; then
  echo "Installing system packages: ${missing[*]}"
  apt-get update -qq
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
  exit 0
fi
echo "These system packages are missing: ${missing[*]}"
echo "Install them with: sudo apt-get install ${missing[*]}"
exit 1
