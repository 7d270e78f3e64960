# The stage every desktop benchmark runs its programs on, sourced by compare.sh, memory.sh and
# profile.sh. Each function needs $work (the script's scratch folder) and adds what it starts to
# the array pids, which the script ends on exit.

# A display of its own (Xvfb picks a free number and says which), Mesa drawing on one thread.
stage_display() {
  exec 9> "$work/display"
  Xvfb -displayfd 9 -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
  pids+=($!)
  for _ in $(seq 50); do [ -s "$work/display" ] && break; sleep 0.1; done
  exec 9>&-
  local display
  display=:$(head -1 "$work/display")
  [ "$display" = : ] && { echo "Xvfb did not start" >&2; exit 1; }
  export DISPLAY=$display LP_NUM_THREADS=0
}

# A private PulseAudio with a null sink, so sound runs on a real clock without a card.
# Extra words go to its native protocol module (compare.sh opens it to every local user).
stage_sound() {
  export HOME="$work/home" XDG_RUNTIME_DIR="$work/run"
  mkdir -p "$HOME" "$XDG_RUNTIME_DIR"
  chmod 700 "$XDG_RUNTIME_DIR"
  pulseaudio -n --daemonize=no --exit-idle-time=-1 --disallow-exit \
    -L "module-native-protocol-unix${1:+ $1}" -L "module-null-sink" -L "module-always-sink" >/dev/null 2>&1 &
  pids+=($!)
  sleep 1.5
}

# A warm data folder, $work/warm: the first-run download done once by the given app, to copy
# for every run.
stage_warm_data() {
  printf 'wait 2\nwait-idle 60\nquit\n' > "$work/warm.txt"
  "$1" --headless --data-dir "$work/warm" --script "$work/warm.txt" >/dev/null 2>&1 || true
}
