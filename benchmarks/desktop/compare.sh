#!/usr/bin/env bash
# The app's desktop figures beside a bare Raylib-cs program (benchmarks/desktop/Baseline), run
# alternately under one virtual display with software GL, medians of RUNS runs each:
#   CPU per drawn frame (grid, home), idle CPU (home, menu, grid), start to first drawn frame,
#   RSS after a tour and over a soak, and the time from a press to the frame that shows it.
# Usage: benchmarks/desktop/compare.sh            (about five minutes)
#   SOAK_TOURS=40 ...                               a longer soak (20 s a tour)
#   RUNS=1 SOAK_TOURS=2 ...                         quicker, rougher
#   SOUND=alsa-null ...                             ALSA's null device as the sound output
#   SOUND=pulse-null ...                            a PulseAudio null sink (plays at real speed)
# Needs Xvfb and xdotool. Both programs draw on Mesa's main thread alone (LP_NUM_THREADS=0).
set -u
# A run that fails leaves its figure out of the medians; the others go on.
cd "$(dirname "$0")/../.."

runs=${RUNS:-3}
soak_tours=${SOAK_TOURS:-5}
sound=${SOUND:-none}

dotnet build src/App -c Release -v q -nologo >/dev/null || exit 1
dotnet build benchmarks/desktop/Baseline -c Release -v q -nologo >/dev/null || exit 1
pictures=assets/common/Bits/2
font=assets/common/fonts/Fredoka-SemiBold.ttf

work=$(mktemp -d)
# Copies, so that a build during the run does not change what is measured.
cp -rL src/App/bin/Release/net10.0 "$work/app"
cp -rL benchmarks/desktop/Baseline/bin/Release/net10.0 "$work/bare"
app=$work/app/Menuts
bare=$work/bare/Menuts.Baseline
pids=()
cleanup() {
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
  rm -rf "$work"
}
trap cleanup EXIT

display=:$((90 + RANDOM % 100))
Xvfb "$display" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
pids+=($!)
sleep 1
export DISPLAY=$display LP_NUM_THREADS=0
export HOME="$work/home" XDG_RUNTIME_DIR="$work/run"
mkdir -p "$HOME" "$XDG_RUNTIME_DIR"
chmod 700 "$XDG_RUNTIME_DIR"
case "$sound" in
  none) ;;
  alsa-null) printf 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n' > "$HOME/.asoundrc" ;;
  pulse-null)
    pulseaudio -n --daemonize=no --exit-idle-time=-1 --disallow-exit \
      -L "module-native-protocol-unix" -L "module-null-sink" -L "module-always-sink" >/dev/null 2>&1 &
    pids+=($!)
    sleep 1 ;;
  *) echo "SOUND is none, alsa-null or pulse-null" >&2; exit 2 ;;
esac

# A warm data folder: the first-run download done once, copied for every run.
printf 'wait 2\nwait-idle 60\nquit\n' > "$work/warm.txt"
"$app" --headless --data-dir "$work/warm" --script "$work/warm.txt" >/dev/null 2>&1 || true
fresh() { rm -rf "$work/data"; cp -r "$work/warm" "$work/data"; echo "$work/data"; }

# ---- scripts (object paths as the app's scenes name them; "scene" prints a marker) ----
to_menu='wait 1.5
tap btnLevel2
wait 2'
to_grid="$to_menu
tap containerMenuItems/5
wait 3"
tour="$to_grid
back
wait 1.5
back
wait 1.5
tap btnLevel1
wait 2
tap containerMenuItems/4
wait 3
back
wait 1.5
back
wait 1.5
scene"

# ---- helpers ----
median() { sort -g | awk '{a[NR]=$1} END { if (NR == 0) print "nan"; else if (NR % 2) print a[(NR+1)/2]; else print (a[NR/2]+a[NR/2+1])/2 }'; }
# Over the stats lines (one a second) after the k-th marker line and before the next one (k=0:
# from the start): "cpu_ms_per_drawn_frame cpu_percent_of_a_core frames_per_second".
# The first two stats lines of a window are skipped (the change that began it settles).
window() { # file, k
  awk -v k="$2" '
    /^(Main|Menu|Bits)$/ { m++; next }
    m == k && /frame stats:/ { match($0, /frames=[0-9]+/); f = substr($0, RSTART + 7, RLENGTH - 7)
                               match($0, /cpu_ms=[0-9]+/); c = substr($0, RSTART + 7, RLENGTH - 7)
                               n++; if (n > 2) { fr[++w] = f; cp[w] = c } }
    END { if (w < 2) { print "nan nan nan"; exit } s = w - 1; df = fr[w] - fr[1]; dc = cp[w] - cp[1]
          printf "%.2f %.2f %.2f\n", (df > 0 ? dc / df : 0), 100 * dc / (1000 * s), df / s }' "$1"
}
last_rss() { grep -o 'rss_mib=[0-9]*' "$1" | tail -1 | cut -d= -f2; }
first_rss() { grep -o 'rss_mib=[0-9]*' "$1" | head -1 | cut -d= -f2; }

failed=0
run_app_script() { # log, script text, extra env...
  local log=$1 text=$2; shift 2
  printf '%s\nquit\n' "$text" > "$work/s.txt"
  env MENUTS_FRAME_STATS=1 "$@" "$app" --data-dir "$(fresh)" --script "$work/s.txt" > "$log" 2>&1 || failed=$((failed + 1))
}
window_id() { # title
  local id=""
  for _ in $(seq 50); do id=$(xdotool search --name "^$1\$" 2>/dev/null | head -1 || true); [ -n "$id" ] && break; sleep 0.1; done
  echo "$id"
}
press_lag() { # title, window x, y, log -> ms from the press to the end of the frame showing it
  local wid; wid=$(window_id "$1")
  [ -z "$wid" ] && { echo nan; return; }
  xdotool mousemove --window "$wid" "$2" "$3"
  sleep 0.3
  local t0; t0=$(date +%s%3N)
  xdotool mousedown 1
  sleep 0.4
  xdotool mouseup 1
  local t1; t1=$(grep -o 'press drawn at [0-9]*' "$4" | tail -1 | awk '{print $4}')
  [ -z "$t1" ] && { echo nan; return; }
  echo $(( t1 - t0 ))
}
# A program left running: idle for a while, then one press; "idle_percent press_ms".
idle_then_press() { # log, title, x, y, program args...
  local log=$1 title=$2 x=$3 y=$4; shift 4
  env MENUTS_FRAME_STATS=1 "$@" > "$log" 2>&1 &
  local pid=$!
  sleep 10
  cp "$log" "$log.idle"
  local lag; lag=$(press_lag "$title" "$x" "$y" "$log")
  kill "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true
  echo "$(window "$log.idle" 0 | awk '{print $2}') $lag"
}

declare -A A B
add() { A[$1]+="$2 "; }
addb() { B[$1]+="$2 "; }

echo "runs: $runs, soak: $soak_tours tours, sound: $sound" >&2
for r in $(seq "$runs"); do
  echo "run $r" >&2
  # start to the first drawn frame
  printf 'wait 1\nquit\n' > "$work/q.txt"
  MENUTS_FRAME_STATS=1 "$app" --data-dir "$(fresh)" --script "$work/q.txt" > "$work/a.log" 2>&1 || failed=$((failed + 1))
  ff=$(grep -o 'first frame drawn [0-9]*' "$work/a.log" | awk '{print $4}')
  add first "$ff"

  "$bare" empty > "$work/b.log" 2>&1 & bpid=$!
  sleep 1.5; kill "$bpid" 2>/dev/null || true; wait "$bpid" 2>/dev/null || true
  addb first "$(grep -o 'first frame drawn [0-9]*' "$work/b.log" | awk '{print $4}')"

  # CPU per drawn frame with every frame redrawn: home, then the grid
  run_app_script "$work/a.log" "wait 6
scene
$to_grid
scene
wait 6" MENUTS_BUSY_LOOP=1
  add home_frame "$(window "$work/a.log" 0 | awk '{print $1}')"
  add grid_frame "$(window "$work/a.log" 2 | awk '{print $1}')"
  "$bare" grid "$pictures" "$font" > "$work/b.log" 2>&1 & bpid=$!
  sleep 6; kill "$bpid" 2>/dev/null || true; wait "$bpid" 2>/dev/null || true
  addb grid_frame "$(window "$work/b.log" 0 | awk '{print $1}')"

  # idle CPU of still screens: the menu, then the grid
  run_app_script "$work/a.log" "$to_menu
scene
wait 7
scene
tap containerMenuItems/5
wait 3
scene
wait 8"
  add idle_menu "$(window "$work/a.log" 1 | awk '{print $2}')"
  add idle_grid "$(window "$work/a.log" 3 | awk '{print $2}')"
  read -r pct fps <<< "$(window "$work/a.log" 0 | awk '{print $2, $3}')"

  # the home screen left alone, then a press on its age-1 button (canvas × 0.5 in the window)
  read -r pct lag <<< "$(idle_then_press "$work/a.log" Menuts 367 364 "$app" --data-dir "$(fresh)")"
  add idle_home "$pct"; add press "$lag"
  add idle_home_fps "$(window "$work/a.log.idle" 0 | awk '{print $3}')"
  # in the window's own loop: the first frame to the home screen loaded behind its cover
  add main "$(awk '/first frame drawn/ { f = $6 } /scene Main loaded/ { print $6 - f; exit }' "$work/a.log.idle")"
  read -r pct lag <<< "$(idle_then_press "$work/b.log" baseline 500 400 "$bare" still "$pictures" "$font")"
  addb idle_still "$pct"; addb press "$lag"
  addb rss_pictures "$(grep -o 'rss_mib=[0-9]*' "$work/b.log" | sed -n 8p | cut -d= -f2)"

  # RSS at the first frame and after one tour: the grids of both ages and back home
  run_app_script "$work/a.log" "$tour"
  add rss_start "$(first_rss "$work/a.log")"
  add rss_tour "$(last_rss "$work/a.log")"
done

# the soak: many tours in one run; RSS at the end of each
soak=""
for _ in $(seq "$soak_tours"); do soak+="$tour
"; done
run_app_script "$work/soak.log" "$soak"
soak_rss=$(awk '/rss_mib=/ { match($0, /rss_mib=[0-9]+/); r = substr($0, RSTART + 8, RLENGTH - 8) } /^Main$/ { printf "%s ", r }' "$work/soak.log")
soak_peak=$(grep -o 'rss_mib=[0-9]*' "$work/soak.log" | cut -d= -f2 | sort -n | tail -1)

m() { echo "$1" | tr ' ' '\n' | grep -v '^$' | grep -v nan | median; }
ratio() { awk -v a="$1" -v b="$2" 'BEGIN { if (b > 0 && a == a + 0) printf "%.2f×", a / b; else printf "" }'; }
row() { printf '| %s | %s | %s | %s |\n' "$1" "$2" "$3" "$4"; }

gf=$(m "${A[grid_frame]}"); bgf=$(m "${B[grid_frame]}")
hf=$(m "${A[home_frame]}")
ih=$(m "${A[idle_home]}"); ihf=$(m "${A[idle_home_fps]}"); im=$(m "${A[idle_menu]}"); ig=$(m "${A[idle_grid]}"); bis=$(m "${B[idle_still]}")
ff=$(m "${A[first]}"); bff=$(m "${B[first]}")
rs=$(m "${A[rss_start]}"); rt=$(m "${A[rss_tour]}"); brp=$(m "${B[rss_pictures]}")
pl=$(m "${A[press]}"); bpl=$(m "${B[press]}")
first_soak=$(echo "$soak_rss" | awk '{print $1}'); last_soak=$(echo "$soak_rss" | awk '{print $NF}')

echo
echo "medians of $runs runs (sound: $sound)"
row figure Menuts baseline ratio
row --- --- --- ---
row "CPU per drawn frame, flash-card grid" "$gf ms" "48 pictures, 30 labels: $bgf ms" "$(ratio "$gf" "$bgf")"
row "CPU per drawn frame, home" "$hf ms" "" "$(ratio "$hf" "$bgf")"
row "idle CPU, home (blinking)" "$ih % ($ihf frames/s)" "not redrawing: $bis %" "$(ratio "$ih" "$bis")"
row "idle CPU, menu / grid" "$im % / $ig %" "$bis %" ""
row "start → first drawn frame" "$ff ms" "empty frame: $bff ms" "$(ratio "$ff" "$bff")"
row "first frame → \"Main\" loaded (its fade begins)" "$(m "${A[main]}") ms" "" ""
row "press → first frame showing it" "$pl ms" "$bpl ms" "$(ratio "$pl" "$bpl")"
row "RSS, start → after a tour" "$rs → $rt MiB" "48 pictures: $brp MiB" "$(ratio "$rt" "$brp")"
row "RSS, $soak_tours tours: first → last, peak" "$first_soak → $last_soak MiB, peak $soak_peak MiB" "" "$(ratio "$soak_peak" "$first_soak") peak/first"
echo
echo "soak RSS after each tour (MiB): $soak_rss"
echo "scripted app runs that failed: $failed"
