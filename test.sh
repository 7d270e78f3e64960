#!/usr/bin/env bash
# Runs every test of Menuts. On a fresh Debian machine with only the .NET SDK it first installs
# the system packages the tests need (as root), or says exactly which are missing.
set -euo pipefail
cd "$(dirname "$0")"

packages=()
if [ -f .ci/apt-packages.txt ]; then
  while read -r p; do
    p="${p%%#*}"; p="${p// /}"
    [ -n "$p" ] && packages+=("$p")
  done < .ci/apt-packages.txt
fi

missing=()
for p in "${packages[@]}"; do
  dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null; then
    echo "Installing system packages: ${missing[*]}"
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
  else
    echo "These system packages are missing: ${missing[*]}"
    echo "Install them with: sudo apt-get install ${missing[*]}"
    echo "Tests that need a display or sound will be skipped."
  fi
fi

# Without a sound card, let the window's sound go to a null device.
if [ ! -e /proc/asound/card0 ] && [ ! -f "$HOME/.asoundrc" ]; then
  printf 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n' > "$HOME/.asoundrc" 2>/dev/null || true
fi

log=$(mktemp)
trap 'rm -f "$log"' EXIT
status=0
run_tests() {
  if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null; then
    xvfb-run -a -s "-screen 0 1600x1200x24" dotnet test Menuts.slnx "$@"
  else
    dotnet test Menuts.slnx "$@"
  fi
}
run_tests --nologo "$@" 2>&1 | tee "$log" || status=$?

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
