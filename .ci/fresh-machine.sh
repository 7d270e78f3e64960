#!/usr/bin/env bash
# The README's commands on clean Debian systems, as a family or a new developer meets them.
#   .ci/fresh-machine.sh [--quick] [12] [13]        (as root; both releases when none is named)
#
# For each release a clean Debian (minbase) is made with mmdebstrap from this machine's package
# sources; the base is cached between runs in $MENUTS_FRESH_CACHE (/var/cache/menuts-fresh).
# Only the .NET SDK is added (copied from this machine, with the libraries its own package would
# pull in), with this machine's NuGet configuration, and the repository as a fresh clone has it.
#   1. a normal user: ./run.sh and ./test.sh must name the missing packages and stop;
#   2. root: ./test.sh (0 failed), ./run.sh opens the home screen, ./package.sh;
#   3. the user again: ./run.sh opens the home screen with no apt call, ./test.sh (0 failed);
#   4. a second clean system without the SDK: apt-get install ./menuts_*.deb, and the installed
#      menuts opens the home screen and plays a video under Xvfb.
# --quick (what CI runs) keeps every step but runs only the tests that need the clean system
# (the video window, signals, no display) instead of the whole suite, and packs only menuts.
# Screenshots and logs go to $MENUTS_FRESH_OUT (out/fresh-machine).
set -euo pipefail
cd "$(dirname "$0")/.."
repo=$(pwd)

quick=0
releases=()
for a in "$@"; do
  case "$a" in
    --quick) quick=1 ;;
    12 | 13) releases+=("$a") ;;
    *) echo "usage: .ci/fresh-machine.sh [--quick] [12] [13]" >&2; exit 2 ;;
  esac
done
[ ${#releases[@]} -gt 0 ] || releases=(12 13)
[ "$(id -u)" = 0 ] || { echo "[error] the fresh-machine check makes chroots: run it as root" >&2; exit 2; }
command -v mmdebstrap >/dev/null || { echo "[error] mmdebstrap is missing: apt-get install mmdebstrap" >&2; exit 2; }
dotnet_root=$(dirname "$(readlink -f "$(command -v dotnet)")")
cache="${MENUTS_FRESH_CACHE:-/var/cache/menuts-fresh}"
out="${MENUTS_FRESH_OUT:-$repo/out/fresh-machine}"
mkdir -p "$cache" "$out"
started=$SECONDS

say() { printf '[fresh %s +%ss] %s\n' "${rel:-}" "$((SECONDS - started))" "$*" >&2; }
fail() { say "FAILED: $*"; exit 1; }

# This machine's Debian mirror and security mirror (a local mirror or proxy works the same).
mirror=$(grep -hs '^ *URIs:' /etc/apt/sources.list.d/*.sources | awk '{print $2}' | grep -v security | head -n1 || true)
[ -n "$mirror" ] || mirror=$(grep -hs '^deb ' /etc/apt/sources.list | awk '{print $2}' | grep -v security | head -n1 || true)
[ -n "$mirror" ] || { echo "fresh-machine: no Debian mirror in this machine's apt sources" >&2; exit 1; }
security=$(grep -hs '^ *URIs:' /etc/apt/sources.list.d/*.sources | awk '{print $2}' | grep security | head -n1 || true)
security="${security:-${mirror%/debian}/debian-security}"

codename() { [ "$1" = 12 ] && echo bookworm || echo trixie; }
# What the SDK's own package depends on (and the tools to add a user).
sdk_libs() { [ "$1" = 12 ] && echo "ca-certificates,libicu72,libssl3,passwd" || echo "ca-certificates,libicu76,libssl3t64,passwd"; }

base() { # release -> cached tarball of the clean system
  local tar="$cache/debian-$1.tar" c
  c=$(codename "$1")
  if [ ! -s "$tar" ]; then
    say "making a clean Debian $1 ($c) from $mirror"
    mmdebstrap --quiet --format=tar --variant=minbase --include="$(sdk_libs "$1")" \
      --aptopt='Acquire::Check-Valid-Until "false"' \
      "$c" "$tar.part" "deb $mirror $c main" "deb $mirror $c-updates main" "deb $security $c-security main"
    mv "$tar.part" "$tar"
  fi
  echo "$tar"
}

roots=()
cleanup() {
  local r pid m
  for r in ${roots[@]+"${roots[@]}"}; do
    # Whatever still runs inside (a build server, a display) was started here: end it by its id.
    for pid in $(ls /proc | grep -E '^[0-9]+$'); do
      [ "$(readlink "/proc/$pid/root" 2>/dev/null)" = "$r" ] && kill -9 "$pid" 2>/dev/null || true
    done
    for m in $(awk -v r="$r/" 'index($2, r) == 1 {print $2}' /proc/mounts | sort -r); do umount -l "$m" || true; done
    # The apt cache is mounted inside: never delete through a mount that is still there.
    if [ -n "$(awk -v r="$r/" 'index($2, r) == 1' /proc/mounts)" ]; then
      echo "[fresh] left $r in place: something is still mounted inside" >&2
    else
      rm -rf --one-file-system "$r"
    fi
  done
  roots=()
}
trap cleanup EXIT

# A clean system unpacked into a folder, with the host's name service and certificates, the
# mounts a desktop has, no services started by package scripts, and apt's downloads cached.
made=""
make_system() { # release name; sets $made to the root folder
  local r="/var/tmp/menuts-fresh-$$-$1-$2" tar
  tar=$(base "$1")
  rm -rf "$r"; mkdir -p "$r"
  roots+=("$r")
  tar -C "$r" -xf "$tar"
  cp -L /etc/resolv.conf "$r/etc/resolv.conf"
  cp -L /etc/hosts "$r/etc/hosts"
  mkdir -p "$r/etc/ssl/certs" && cp -L /etc/ssl/certs/ca-certificates.crt "$r/etc/ssl/certs/ca-certificates.crt"
  printf '#!/bin/sh\nexit 101\n' > "$r/usr/sbin/policy-rc.d"; chmod 755 "$r/usr/sbin/policy-rc.d"
  # Every apt-get call is written down, so a run that must not call apt can be checked.
  printf '#!/bin/sh\necho "$(id -un): apt-get $*" >> /var/log/apt-calls\nexec /usr/bin/apt-get "$@"\n' > "$r/usr/local/bin/apt-get"
  chmod 755 "$r/usr/local/bin/apt-get"; : > "$r/var/log/apt-calls"; chmod 666 "$r/var/log/apt-calls"
  mkdir -p "$cache/apt-$1" "$r/var/cache/apt/archives"
  mount --bind "$cache/apt-$1" "$r/var/cache/apt/archives"
  mount -t proc proc "$r/proc"
  mount --rbind /sys "$r/sys" && mount --make-rslave "$r/sys"
  mount --rbind /dev "$r/dev" && mount --make-rslave "$r/dev"
  # The chroot shares this machine's network, and so its X display sockets: displays started
  # inside are numbered apart from the ones outside (xvfb-run -a takes the first without a lock).
  local n0=$((600 + 10 * $1 + ${#roots[@]}))
  for i in $(seq 99 $((n0 - 1))); do : > "$r/tmp/.X$i-lock"; done
  chmod 1777 "$r/tmp"
  chroot "$r" useradd -m -u 1000 -s /bin/bash parent
  made="$r"
}

# Runs a command inside, as root or as the user, with a clean environment and no input, as CI does.
in_root() { # root user command...
  local r="$1" who="$2"; shift 2
  local home=/root spec=0:0
  [ "$who" = parent ] && home=/home/parent spec=1000:1000
  chroot --userspec=$spec "$r" /usr/bin/env -i HOME=$home USER="$who" LOGNAME="$who" LANG=C.UTF-8 \
    PATH=/usr/local/sbin:/usr/local/bin:/usr/sbin:/usr/bin:/sbin:/bin CI=true TERM=dumb \
    NUGET_CERT_REVOCATION_MODE=offline /bin/bash -c "$*" </dev/null
}

# The repository as a fresh clone of this checkout has it (work not yet committed included).
clone_into() { # root folder home
  local rev
  rev=$(git -C "$repo" stash create 2>/dev/null || true)
  mkdir -p "$1$2/menuts"
  git -C "$repo" archive "${rev:-HEAD}" | tar -x -C "$1$2/menuts"
}

# A script for the app: the home screen, a screenshot, quit.
home_script='wait 2.5
wait-idle 120
scene
screenshot /tmp/home.png
quit'
# The same, then a story video from the second age's videos, a screenshot while it plays.
video_script='wait 2.5
wait-idle 120
scene
screenshot /tmp/home.png
tap btnLevel2
wait 2
tap containerMenuItems/2
wait 2
wait-idle 20
scene
tap scrollContainer/0/btnPlay
wait 7
screenshot /tmp/video.png
dump lblVideoTime
quit'
screen='-screen 0 1280x720x24'

# The user's or root's ./run.sh shows the home screen.
check_home() { # root who log shot
  local r="$1" who="$2" log="$3" home=/root
  [ "$who" = parent ] && home=/home/parent
  printf '%s\n' "$home_script" > "$r/tmp/home.txt"; chmod 644 "$r/tmp/home.txt"; rm -f "$r/tmp/home.png"
  in_root "$r" "$who" "cd ~/menuts && timeout 900 xvfb-run -a -s '$screen' ./run.sh --data-dir ~/run-data --script /tmp/home.txt" > "$log" 2>&1 \
    || { tail -20 "$log"; fail "$who: ./run.sh did not open the home screen (see $log)"; }
  grep -qx 'Main' "$log" || { tail -20 "$log"; fail "$who: ./run.sh did not reach the home screen"; }
  if grep -qiE 'welcome to \.net|telemetry|developer certificate|warning CS|warning NU' "$log"; then
    grep -iE 'welcome to \.net|telemetry|developer certificate|warning' "$log" | head -5; fail "$who: ./run.sh is not quiet"
  fi
  cp "$r/tmp/home.png" "$4"
}

# ./test.sh ends with "N passed, 0 failed, N skipped".
check_tests() { # root who log [test arguments]
  local r="$1" who="$2" log="$3"; shift 3
  in_root "$r" "$who" "cd ~/menuts && timeout 1800 ./test.sh $*" > "$log" 2>&1 \
    || { grep -E '^\s+Failed |Error Message' -A3 "$log" | head -40; tail -5 "$log"; fail "$who: ./test.sh failed (see $log)"; }
  local last
  last=$(grep -E '^[0-9]+ passed, [0-9]+ failed, [0-9]+ skipped$' "$log" | tail -n1)
  [[ "$last" =~ ^[0-9]+\ passed,\ 0\ failed ]] || fail "$who: ./test.sh: ${last:-no closing line}"
  say "$([ "$who" = parent ] && echo user || echo root): ./test.sh: $last"
}

one_release() {
  rel="$1"
  local r logs="$out/debian-$1"
  mkdir -p "$logs"
  make_system "$1" dev; r="$made"
  mkdir -p "$r$dotnet_root"
  cp -a "$dotnet_root/." "$r$dotnet_root/"
  ln -sf "$dotnet_root/dotnet" "$r/usr/bin/dotnet"
  for home in /root /home/parent; do
    [ -f "$HOME/.nuget/NuGet/NuGet.Config" ] && mkdir -p "$r$home/.nuget/NuGet" && cp "$HOME/.nuget/NuGet/NuGet.Config" "$r$home/.nuget/NuGet/"
    clone_into "$r" "$home"
  done
  chroot "$r" chown -R parent:parent /home/parent
  say "clean system ready at $r (SDK $(in_root "$r" root 'dotnet --version'))"

  # 1. A normal user on a machine that has only the SDK: both commands name what to install.
  local cmd outp status
  for cmd in run test; do
    set +e
    outp=$(in_root "$r" parent "cd ~/menuts && timeout 300 ./$cmd.sh" 2>&1); status=$?
    set -e
    echo "$outp" > "$logs/1-user-$cmd.log"
    [ "$status" != 0 ] || fail "user: ./$cmd.sh went on with packages missing"
    grep -q 'sudo apt-get install ' <<<"$outp" || { tail <<<"$outp"; fail "user: ./$cmd.sh did not print the install line"; }
    ! grep -qi 'skipped' <<<"$outp" || fail "user: ./$cmd.sh speaks of skipped tests"
    say "user: ./$cmd.sh stops with: $(grep -m1 'sudo apt-get install' <<<"$outp")"
  done
  [ ! -s "$r/var/log/apt-calls" ] || fail "user: apt-get was called"

  # 2. Root: the tests, the app, the packages.
  if [ "$quick" = 1 ]; then
    check_tests "$r" root "$logs/2-root-test.log" \
      "--filter 'FullyQualifiedName~VideoWindowTests|FullyQualifiedName~ProcessTests|FullyQualifiedName~VlcLibraryTests'"
  else
    check_tests "$r" root "$logs/2-root-test.log"
    check_home "$r" root "$logs/2-root-run.log" "$logs/2-root-home.png"
    say "root: ./run.sh opened the home screen"
  fi
  local langs="ES VAL"; [ "$quick" = 1 ] && langs=ES
  in_root "$r" root "cd ~/menuts && timeout 1200 ./package.sh deb $langs" > "$logs/2-root-package.log" 2>&1 \
    || { tail -20 "$logs/2-root-package.log"; fail "root: ./package.sh failed"; }
  say "root: ./package.sh: $(grep -E '^dist/' "$logs/2-root-package.log" | tr '\n' ' ')"

  # 3. The user again, now that everything is installed: no apt call, and the app opens.
  : > "$r/var/log/apt-calls"
  check_home "$r" parent "$logs/3-user-run.log" "$logs/3-user-home.png"
  [ ! -s "$r/var/log/apt-calls" ] || { cat "$r/var/log/apt-calls"; fail "user: ./run.sh called apt-get"; }
  say "user: ./run.sh opened the home screen with no apt call"
  if [ "$quick" = 0 ]; then check_tests "$r" parent "$logs/3-user-test.log"; fi

  # 4. A family's machine: no SDK, the package and what apt brings with it.
  local f deb
  deb=$(ls "$r"/root/menuts/dist/menuts_*_amd64.deb | head -n1)
  make_system "$1" family; f="$made"
  cp "$deb" "$f/tmp/"
  in_root "$f" root "apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq /tmp/$(basename "$deb")" > "$logs/4-install.log" 2>&1 \
    || { tail -20 "$logs/4-install.log"; fail "apt-get install ./$(basename "$deb") failed"; }
  say "family: apt-get install ./$(basename "$deb"): installed ($(in_root "$f" root "dpkg-query -W -f='\${Version}' menuts"))"
  # The virtual display is the check's, not the package's.
  in_root "$f" root "DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends xvfb xauth" >> "$logs/4-install.log" 2>&1
  printf '%s\n' "$video_script" > "$f/tmp/video.txt"; chmod 644 "$f/tmp/video.txt"
  in_root "$f" parent "timeout 300 xvfb-run -a -s '$screen' menuts --script /tmp/video.txt" > "$logs/4-menuts.log" 2>&1 \
    || { tail -20 "$logs/4-menuts.log"; fail "the installed menuts failed"; }
  grep -qx 'Main' "$logs/4-menuts.log" || fail "the installed menuts did not open the home screen"
  ! grep -q 'videos cannot play' "$logs/4-menuts.log" || { grep 'videos cannot play' "$logs/4-menuts.log"; fail "the installed menuts cannot play videos"; }
  local clock
  clock=$(grep -o '"text":"[0-9]*:[0-9]* / [0-9]*:[0-9]*"' "$logs/4-menuts.log" | cut -d'"' -f4)
  [[ "$clock" =~ ^0:0[1-9]|^0:[1-5][0-9] ]] || fail "the video did not play (clock: ${clock:-none})"
  [ -d "$f/home/parent/.local/share/menuts" ] || fail "the data folder is not in ~/.local/share/menuts"
  cp "$f/tmp/home.png" "$logs/4-menuts-home.png"; cp "$f/tmp/video.png" "$logs/4-menuts-video.png"
  say "family: the installed menuts opened the home screen and played a video (clock $clock); screenshots in $logs"
}

for rel in "${releases[@]}"; do one_release "$rel"; cleanup; done
rel=""
say "all passed: Debian ${releases[*]}$([ "$quick" = 1 ] && echo ' (quick)')"
