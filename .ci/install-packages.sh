#!/usr/bin/env bash
# Makes sure the Debian packages named in the given lists are installed.
#   .ci/install-packages.sh LIST... [--videos LIST...]
# A list holds one package a line (# starts a comment); "a | b" is met when any of them is
# installed. When everything is present apt is never called. As root the missing packages are
# installed, after waiting for any other apt to finish; otherwise the exact command is printed
# and the script fails. Packages after --videos are wanted, not needed: without root they are
# named on one line and the script still succeeds, since the app runs without videos.
set -euo pipefail

needed=() wanted=()
target=needed
for arg in "$@"; do
  if [ "$arg" = --videos ]; then target=wanted; continue; fi
  [ -f "$arg" ] || { echo "[error] no package list $arg" >&2; exit 1; }
  while IFS= read -r line || [ -n "$line" ]; do
    line="${line%%#*}"
    line="$(echo "$line" | tr -s ' \t' ' ' | sed 's/^ //; s/ $//')"
    [ -z "$line" ] && continue
    if [ "$target" = needed ]; then needed+=("$line"); else wanted+=("$line"); fi
  done < "$arg"
done

# Outputs are read whole before they are searched: grep -q ending a pipe early would fail it.
installed() {
  local status
  status=$(dpkg-query -W -f='${db:Status-Status}\n' "$1" 2>/dev/null || true)
  grep -qx installed <<<"$status"
}

# An entry "a | b" is present when any alternative is installed.
present() {
  local alt
  for alt in ${1//|/ }; do installed "$alt" && return 0; done
  return 1
}

# The alternative to install: the first one apt has a version of (not one only provided by
# another), or the first one when apt knows none of them yet (apt then picks the provider).
choose() {
  local alt policy
  for alt in ${1//|/ }; do
    policy=$(apt-cache policy "$alt" 2>/dev/null || true)
    grep -q 'Candidate: [^(]' <<<"$policy" && { echo "$alt"; return; }
  done
  set -- ${1//|/ }
  echo "$1"
}

missing_of() {
  local entry
  for entry in "$@"; do present "$entry" || echo "$entry"; done
}
mapfile -t missing_needed < <(missing_of ${needed[@]+"${needed[@]}"})
mapfile -t missing_wanted < <(missing_of ${wanted[@]+"${wanted[@]}"})
[ ${#missing_needed[@]} -eq 0 ] && [ ${#missing_wanted[@]} -eq 0 ] && exit 0

names() { local e; for e in "$@"; do choose "$e"; done | tr '\n' ' ' | sed 's/ $//'; }

if [ "$(id -u)" != 0 ] || ! command -v apt-get >/dev/null; then
  # Without package lists apt cannot find anything, so the command starts with an update.
  update=""
  compgen -G "/var/lib/apt/lists/*_Packages*" >/dev/null || update="sudo apt-get update && "
  if [ ${#missing_needed[@]} -eq 0 ]; then
    echo "Videos will not play until these are installed: ${update}sudo apt-get install $(names "${missing_wanted[@]}")"
    exit 0
  fi
  all=$(names "${missing_needed[@]}" ${missing_wanted[@]+"${missing_wanted[@]}"})
  echo "These system packages are missing: $(names "${missing_needed[@]}")"
  echo "Install them with: ${update}sudo apt-get install ${all}"
  exit 1
fi

# Another apt (an unattended upgrade, a software centre) may hold the locks: wait for it.
export DEBIAN_FRONTEND=noninteractive
lock_wait=(-o DPkg::Lock::Timeout=600)
for try in $(seq 1 60); do
  if out=$(apt-get "${lock_wait[@]}" update -qq 2>&1); then break; fi
  if ! grep -qi 'lock' <<<"$out" || [ "$try" = 60 ]; then echo "$out" >&2; break; fi
  [ "$try" = 1 ] && echo "Waiting for another package manager to finish..."
  sleep 5
done
install() {
  apt-get "${lock_wait[@]}" install -y -qq --no-install-recommends "$@" >/dev/null
}
if [ ${#missing_needed[@]} -gt 0 ]; then
  list=$(names "${missing_needed[@]}" ${missing_wanted[@]+"${missing_wanted[@]}"})
  echo "Installing system packages: $list"
  # shellcheck disable=SC2086
  install $list || { echo "[error] could not install: $list" >&2; exit 1; }
  exit 0
fi
list=$(names "${missing_wanted[@]}")
echo "Installing the packages videos need: $list"
# shellcheck disable=SC2086
install $list || echo "Could not install $list; the app will run without videos."
exit 0
