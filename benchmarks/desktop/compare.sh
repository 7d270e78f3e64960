#!/usr/bin/env bash
# The app's desktop figures beside a bare Raylib-cs program (benchmarks/desktop/Baseline) and the
# usual players, all run alternately under one virtual display with software GL drawing on the
# main thread alone (LP_NUM_THREADS=0) and one PulseAudio null sink (real-speed sound) for
# every program; medians of RUNS runs. With a commit as argument the same figures are taken of
# that commit too (built in a temporary worktree), before and after alternating in every run.
#
#   benchmarks/desktop/compare.sh [BEFORE]      about 6 minutes a run and 40 s a soak tour a build
#   RUNS=1 SOAK_TOURS=3 ... quicker, rougher
#   ONLY="frame idle" ...   only some groups: start frame idle song press soak video
#
# Figures (all in the published build, ReadyToRun):
#   start     process start → first drawn frame (bare: one empty frame), also of the one
#             self-contained file ./package.sh ships; first frame → "Main" (its 0.5 s fade-in included)
#   frame     CPU per drawn frame with every frame redrawn, in the grid, songs, home and the
#             shapes game; the bare program draws the same scene's pictures, panels and texts
#             from the app's own dump of it, with the same filtering
#   idle      CPU while left alone: home (its character blinks), the songs list, the menu, the
#             grid; the bare program drawing the songs list once and then waiting
#   song      a song playing in the songs scene against the same scene idle and `ffplay -nodisp`
#             playing the same file
#   press     a press on home's age-1 button → end of the first frame that shows it
#   soak      RSS and GC heap at the end of each of SOAK_TOURS tours of every section
#   video     a video playing at 1024×576 against VLC playing the same file at the same size
# Needs the packages in benchmarks/desktop/packages.txt (installed first when run as root). The
# machine's load is printed with the table.
# One block, read whole before it runs: editing the file during a run cannot break the run.
{
set -u
cd "$(dirname "$0")/../.."
repo=$PWD
.ci/install-packages.sh .ci/app-packages.txt benchmarks/desktop/packages.txt >&2 || exit 1

runs=${RUNS:-3}
soak_tours=${SOAK_TOURS:-20}
only=${ONLY:-start frame idle song press soak video}
before=${1:-}
want() { [[ " $only " == *" $1 "* ]]; }

work=$(mktemp -d)
pids=()
cleanup() {
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
  [ -n "$before" ] && git -C "$repo" worktree remove --force "$work/src-before" >/dev/null 2>&1
  rm -rf "$work"
}
trap cleanup EXIT

publish() { # source tree, output folder
  dotnet publish "$1/src/App" -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true \
    -o "$2" -v q -nologo >"$work/build.log" 2>&1 || { cat "$work/build.log" >&2; exit 1; }
  # The start group also times the program a family gets: one self-contained file, as ./package.sh builds it.
  if want start; then
    dotnet publish "$1/src/App" -c Release -r linux-x64 --self-contained -p:PublishSingleFile=true -p:PublishReadyToRun=true \
      -p:DebugType=none -o "$2-single" -v q -nologo >"$work/build.log" 2>&1 || { cat "$work/build.log" >&2; exit 1; }
  fi
}
variants="after"
after_rev="$(git rev-parse --short HEAD)$(git diff --quiet HEAD || echo ' + changes')"
publish "$repo" "$work/after"
if [ -n "$before" ]; then
  git -C "$repo" worktree add --detach "$work/src-before" "$before" >/dev/null 2>&1 || { echo "cannot check out $before" >&2; exit 1; }
  publish "$work/src-before" "$work/before"
  variants="before after"
fi
dotnet build benchmarks/desktop/Baseline -c Release -v q -nologo >/dev/null || exit 1
cp -rL benchmarks/desktop/Baseline/bin/Release/net10.0 "$work/bare"
bare=$work/bare/Menuts.Baseline
font=$repo/assets/common/fonts/Fredoka-SemiBold.ttf
song_file=$repo/assets/common/Canciones/2/Cancion2_1_ES.ogg
# The window loop in real time: `run` where the build has it, else the scripted frames (the same
# loop and pacing in builds before it).
has_run() { grep -q 'case "run"' "$1/src/Platform/Automation/ScriptRunner.cs" 2>/dev/null; }
src_of() { if [ "$1" = before ]; then echo "$work/src-before"; else echo "$repo"; fi; }

. benchmarks/desktop/stage.sh
stage_display
# Sound open to every local user: VLC will not run as root, so it plays as nobody.
stage_sound auth-anonymous=1
chmod 755 "$work" "$XDG_RUNTIME_DIR" "$XDG_RUNTIME_DIR/pulse" 2>/dev/null
mkdir -p "$work/nobody"; chmod 777 "$work/nobody"
# exec: run in the background it is the player itself whose CPU is read, not a shell.
as_nobody() { exec setpriv --reuid=65534 --regid=65534 --clear-groups env HOME="$work/nobody" PULSE_SERVER="unix:$XDG_RUNTIME_DIR/pulse/native" "$@"; }

stage_warm_data "$work/after/Menuts"
fresh() { rm -rf "$work/data"; cp -r "$work/warm" "$work/data"; echo "$work/data"; }

# ---- scripts (object paths as the app's scenes name them; "scene" prints a marker line) ----
to_menu2='wait 1.5
tap btnLevel2
wait 2'
to_grid="$to_menu2
tap containerMenuItems/5
wait 4"
to_songs="$to_menu2
tap containerMenuItems/3
wait 3"
to_shapes="$to_menu2
tap containerMenuItems/0
wait 2.5
tap containerItems/1
wait 4"
back_home='back
wait 1.5
back
wait 1.5'
# A tour of every section: each menu entry at age 2, each game, a song played for a while, the
# karaoke list, and the age-1 grid.
tour="$to_menu2"
for g in 0 1 2 3 4 5; do tour+="
tap containerMenuItems/0
wait 2.5
tap containerItems/$g
wait 3
back
wait 1.5
back
wait 1.5"; done
for s in 1 2 4 5; do tour+="
tap containerMenuItems/$s
wait 3
back
wait 1.5"; done
tour+="
tap containerMenuItems/3
wait 2.5
tap containerSongItems/0
wait 4
tap btnCloseFlotante
wait 1
tap btnKaraoke
wait 2.5
back
wait 1.5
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
# The first two stats lines of a stretch are skipped (the change that began it settles), or as
# many as the third argument says.
window() { # file, k[, stats lines skipped]
  awk -v k="$2" -v skip="${3:-2}" '
    /^[A-Za-z]+$/ { m++; n = 0; next }
    m == k && /frame stats:/ { match($0, /frames=[0-9]+/); f = substr($0, RSTART + 7, RLENGTH - 7)
                               match($0, /cpu_ms=[0-9]+/); c = substr($0, RSTART + 7, RLENGTH - 7)
                               n++; if (n > skip) { fr[++w] = f; cp[w] = c } }
    END { if (w < 2) { print "nan nan nan"; exit } s = w - 1; df = fr[w] - fr[1]; dc = cp[w] - cp[1]
          printf "%.2f %.2f %.2f\n", (df > 0 ? dc / df : 0), 100 * dc / (1000 * s), df / s }' "$1"
}
failed=0
run_app_script() { # variant, log, script text, extra env...
  local v=$1 log=$2 text=$3; shift 3
  has_run "$(src_of "$v")" || text=$(sed 's/^run /wait /' <<< "$text")
  printf '%s\nquit\n' "$text" > "$work/s.txt"
  env MENUTS_FRAME_STATS=1 "$@" "$work/$v/Menuts" --data-dir "$(fresh)" --script "$work/s.txt" > "$log" 2>&1 || failed=$((failed + 1))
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
# A program left running in its own loop for 20 s, then one press: "idle_percent press_ms". Idle
# is read over the last 12 s: the app closes its sound device after 5 s of silence, so this is a
# screen left alone, and the press is the first touch after a while (it opens the device again).
idle_then_press() { # log, title, x, y, program args...
  local log=$1 title=$2 x=$3 y=$4; shift 4
  env MENUTS_FRAME_STATS=1 "$@" > "$log" 2>&1 &
  local pid=$!
  sleep 20
  cp "$log" "$log.idle"
  local lag; lag=$(press_lag "$title" "$x" "$y" "$log")
  kill "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true
  echo "$(window "$log.idle" 0 8 | awk '{print $2}') $lag"
}
# CPU share of a core of a process over some seconds, from /proc (for programs without stats).
cpu_of() { # seconds, program args... -> percent
  local secs=$1; shift
  "$@" >/dev/null 2>&1 &
  local pid=$!
  sleep 2
  local a; a=$(awk '{print $14 + $15}' "/proc/$pid/stat" 2>/dev/null || echo 0)
  sleep "$secs"
  local b; b=$(awk '{print $14 + $15}' "/proc/$pid/stat" 2>/dev/null || echo 0)
  kill "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true
  awk -v a="$a" -v b="$b" -v s="$secs" -v hz="$(getconf CLK_TCK)" 'BEGIN { printf "%.2f\n", 100 * (b - a) / hz / s }'
}

declare -A F
add() { F[$1]+="$2 "; } # figure key (variant:name), value

# The bare program's scenes: the app's own dumps of them (the after build, headless).
dump_scene() { # name, script
  printf '%s\nwait 1\ndump\nquit\n' "$2" > "$work/d.txt"
  "$work/after/Menuts" --headless --data-dir "$(fresh)" --script "$work/d.txt" 2>/dev/null | grep '^{' > "$work/$1.dump"
}
dump_scene grid "$to_grid"
dump_scene songs "$to_songs"
dump_scene home 'wait 2'
dump_scene shapes "$to_shapes"

load_before=$(cut -d' ' -f1-3 /proc/loadavg)
echo "builds: $variants; runs: $runs; soak: $soak_tours tours; load: $load_before" >&2
for r in $(seq "$runs"); do
  echo "run $r" >&2
  # Alternate which build goes first from one run to the next.
  order=$variants
  [ $((r % 2)) -eq 0 ] && [ -n "$before" ] && order="after before"
  if want start; then
    for v in $order; do
      printf 'wait 1\nquit\n' > "$work/q.txt"
      MENUTS_FRAME_STATS=1 "$work/$v/Menuts" --data-dir "$(fresh)" --script "$work/q.txt" > "$work/a.log" 2>&1 || failed=$((failed + 1))
      add "$v:first" "$(grep -o 'first frame drawn [0-9]*' "$work/a.log" | awk '{print $4}')"
      MENUTS_FRAME_STATS=1 "$work/$v-single/Menuts" --data-dir "$(fresh)" --script "$work/q.txt" > "$work/a.log" 2>&1 || failed=$((failed + 1))
      add "$v:first_single" "$(grep -o 'first frame drawn [0-9]*' "$work/a.log" | awk '{print $4}')"
    done
    "$bare" empty > "$work/b.log" 2>&1 & bpid=$!
    sleep 1.5; kill "$bpid" 2>/dev/null || true; wait "$bpid" 2>/dev/null || true
    add "bare:first" "$(grep -o 'first frame drawn [0-9]*' "$work/b.log" | awk '{print $4}')"
  fi

  if want frame; then
    for v in $order; do
      run_app_script "$v" "$work/a.log" "run 6
scene
$to_grid
scene
run 6
scene
$back_home
$to_songs
scene
run 6
scene
$back_home
$to_shapes
scene
run 6" MENUTS_BUSY_LOOP=1
      add "$v:home_frame" "$(window "$work/a.log" 0 | awk '{print $1}')"
      add "$v:grid_frame" "$(window "$work/a.log" 2 | awk '{print $1}')"
      add "$v:songs_frame" "$(window "$work/a.log" 4 | awk '{print $1}')"
      add "$v:shapes_frame" "$(window "$work/a.log" 6 | awk '{print $1}')"
    done
    for s in grid songs home shapes; do
      "$bare" scene "$work/$s.dump" "$repo/assets" "$font" > "$work/b.log" 2>&1 & bpid=$!
      sleep 6; kill "$bpid" 2>/dev/null || true; wait "$bpid" 2>/dev/null || true
      add "bare:${s}_frame" "$(window "$work/b.log" 0 | awk '{print $1}')"
    done
  fi

  if want idle || want song; then
    # still screens left alone, then a song: menu, grid, songs list, a song playing. Each screen
    # gets 6 s first (the tap's sound ends and the silent device closes), then 8 s are read.
    for v in $order; do
      run_app_script "$v" "$work/a.log" "$to_menu2
run 6
scene
run 8
scene
tap containerMenuItems/5
wait 4
run 6
scene
run 8
scene
back
wait 1.5
tap containerMenuItems/3
wait 3
run 6
scene
run 10
scene
tap containerSongItems/0
wait 2
scene
run 12"
      add "$v:idle_menu" "$(window "$work/a.log" 1 | awk '{print $2}')"
      add "$v:idle_grid" "$(window "$work/a.log" 3 | awk '{print $2}')"
      add "$v:idle_songs" "$(window "$work/a.log" 5 | awk '{print $2}')"
      read -r pct fps <<< "$(window "$work/a.log" 7 | awk '{print $2, $3}')"
      add "$v:song" "$pct"; add "$v:song_fps" "$fps"
    done
    add "ffplay:song" "$(cpu_of 10 ffplay -nodisp -autoexit -loglevel quiet "$song_file")"
  fi

  if want idle || want press || want start; then
    # home in the window's own loop: idle (its character blinks), then a press on age 1
    for v in $order; do
      read -r pct lag <<< "$(idle_then_press "$work/a.log" Menuts 367 364 "$work/$v/Menuts" --data-dir "$(fresh)")"
      add "$v:idle_home" "$pct"; add "$v:press" "$lag"
      add "$v:idle_home_fps" "$(window "$work/a.log.idle" 0 | awk '{print $3}')"
      add "$v:main" "$(awk '/first frame drawn/ { f = $6 } /scene Main loaded/ { print $6 - f; exit }' "$work/a.log.idle")"
    done
    read -r pct lag <<< "$(idle_then_press "$work/b.log" baseline 500 400 "$bare" scene "$work/songs.dump" "$repo/assets" "$font" still)"
    add "bare:idle" "$pct"; add "bare:press" "$lag"
    # The app keeps its sound device open (silent) from start to end; so does this bare one.
    read -r pct lag <<< "$(idle_then_press "$work/b.log" baseline 500 400 "$bare" scene "$work/songs.dump" "$repo/assets" "$font" still sound)"
    add "bare:idle_sound" "$pct"
  fi

  if want video; then
    # Every video is encoded alike (640×360, 24 fps); VLC plays one of them at the app's size.
    # --zoom, not --width/--height: those only size the first window, and VLC then shrinks it back
    # to the picture's own 640×360. Through --vout x11 VLC scales and converts in one swscale
    # pass and the X server only copies the picture in.
    video=$(find "$repo/assets/server/videos" -name '*.mp4' | sort | head -1)
    if [ -n "$video" ]; then
      for v in $order; do
        run_app_script "$v" "$work/a.log" "$to_menu2
tap containerMenuItems/1
wait 3
tap scrollContainer/0/btnPlay
wait 4
scene
run 12"
        add "$v:video" "$(window "$work/a.log" 1 | awk '{print $2}')"
      done
      add "vlc:video" "$(cpu_of 10 as_nobody cvlc --no-video-title-show --zoom 1.6 --vout x11 --play-and-exit "$video")"
      # The app scales with libvlc's fast bilinear mode; VLC's default is bicubic.
      add "vlc:video_fast" "$(cpu_of 10 as_nobody cvlc --no-video-title-show --zoom 1.6 --vout x11 --swscale-mode=0 --play-and-exit "$video")"
    fi
  fi
done

if want soak; then
  soak=""
  for _ in $(seq "$soak_tours"); do soak+="$tour
"; done
  # The builds' soaks run side by side (memory, not time, is measured), each on its own data.
  printf '%s\nquit\n' "$soak" > "$work/soak.txt"
  spids=()
  for v in $variants; do
    rm -rf "$work/soak-data-$v"; cp -r "$work/warm" "$work/soak-data-$v"
    MENUTS_FRAME_STATS=1 "$work/$v/Menuts" --data-dir "$work/soak-data-$v" --script "$work/soak.txt" > "$work/soak-$v.log" 2>&1 &
    spids+=($!)
  done
  for p in "${spids[@]}"; do wait "$p" || failed=$((failed + 1)); done
  for v in $variants; do
    awk '/rss_mib=/ { match($0, /rss_mib=[0-9]+/); r = substr($0, RSTART + 8, RLENGTH - 8); match($0, /gc_mib=[0-9]+/); g = substr($0, RSTART + 7, RLENGTH - 7) }
         /^[A-Za-z]+$/ { printf "%s/%s ", r, g }' "$work/soak-$v.log" > "$work/soak-$v.txt"
  done
fi

m() { echo "${F[$1]:-}" | tr ' ' '\n' | grep -v '^$' | grep -v nan | median; }
ratio() { awk -v a="$1" -v b="$2" 'BEGIN { if (b > 0 && a == a + 0 && a != "nan") printf "%.2f×", a / b; else printf "–" }'; }
# One line a figure: each build's median, the other program's, and the ratios.
row() { # label, key, unit, other key, other label
  local a b="" line="| $1 |"
  for v in $variants; do line+=" $(m "$v:$2") $3 |"; done
  if [ -n "${4:-}" ]; then b=$(m "$4"); line+=" $5 $b $3 |"; else line+=" |"; fi
  for v in $variants; do [ -n "$b" ] && line+=" $(ratio "$(m "$v:$2")" "$b") |" || line+=" |"; done
  [ -n "$before" ] && line+=" $(ratio "$(m "after:$2")" "$(m "before:$2")") |"
  echo "$line"
}
head="| figure |"; sep="|---|"
for v in $variants; do head+=" $v |"; sep+="---|"; done
head+=" other program |"; sep+="---|"
for v in $variants; do head+=" $v / other |"; sep+="---|"; done
[ -n "$before" ] && { head+=" after / before |"; sep+="---|"; }

echo
echo "medians of $runs runs; builds: $variants${before:+ (before = $(git rev-parse --short "$before"))}, after = $after_rev"
echo "load average at the start: $load_before; at the end: $(cut -d' ' -f1-3 /proc/loadavg) ($(nproc) cores)"
echo "$head"; echo "$sep"
want song && row "a song playing (% of a core)" song % ffplay:song "ffplay -nodisp:"
want song && row "the same scene idle (% of a core)" idle_songs % bare:idle "bare, still:"
want song && row "song frames a second" song_fps "" 
want frame && row "CPU per drawn frame, grid" grid_frame ms bare:grid_frame "bare, same pictures:"
want frame && row "CPU per drawn frame, songs" songs_frame ms bare:songs_frame "bare, same pictures:"
want frame && row "CPU per drawn frame, home" home_frame ms bare:home_frame "bare, same pictures:"
want frame && row "CPU per drawn frame, shapes game" shapes_frame ms bare:shapes_frame "bare, same pictures:"
want idle && row "idle, home (blinking)" idle_home % bare:idle "bare, still:"
want idle && row "idle, home (blinking), against bare with its sound device open" idle_home % bare:idle_sound "bare, still, sound open:"
want idle && row "home frames a second while idle" idle_home_fps ""
want idle && row "idle, menu" idle_menu % bare:idle "bare, still:"
want idle && row "idle, grid" idle_grid % bare:idle "bare, still:"
want press && row "press → frame" press ms bare:press "bare:"
want start && row "start → first frame" first ms bare:first "bare, empty:"
want start && row "start → first frame, one self-contained file (as shipped)" first_single ms bare:first "bare, empty:"
want start && row "first frame → \"Main\" loaded" main ms
want video && row "a video playing, 1024×576 (% of a core)" video % vlc:video "VLC:"
want video && row "the same, against VLC scaling as the app does (fast bilinear)" video % vlc:video_fast "VLC --swscale-mode=0:"
if want song; then
  for v in $variants; do
    awk -v v="$v" -v s="$(m "$v:song")" -v i="$(m "$v:idle_songs")" 'BEGIN { if (i > 0) printf "song / same scene idle, %s: %.2f×\n", v, s / i }'
  done
fi
if want soak; then
  echo
  echo "soak, RSS/GC heap in MiB at the end of each tour of every section:"
  for v in $variants; do
    echo "  $v: $(cat "$work/soak-$v.txt")"
    awk -v v="$v" '{ n = NF; if (n < 5) exit; split($3, a, "/"); split($n, b, "/");
         printf "  %s: tour 3 → %d: RSS %+.2f MiB a tour, GC heap %+.2f MiB a tour\n", v, n, (b[1] - a[1]) / (n - 3), (b[2] - a[2]) / (n - 3) }' "$work/soak-$v.txt"
  done
fi
echo "scripted app runs that failed: $failed"
exit
}
