#!/usr/bin/env bash
# Memory settings against frame cost: each setting (an environment for the app) runs, rounds
# alternated, the flash-card grid with every frame redrawn (CPU per drawn frame), then a tour
# of both grids and the songs (RSS and GC heap at its end), and the songs list left alone (idle
# CPU). Medians of ROUNDS rounds, the published build, as compare.sh runs it.
#   benchmarks/desktop/memory.sh            about 90 s a setting a round
#   ROUNDS=5 ...                            (3)
#   SETTINGS='name=ENV ...;name=ENV' ...    settings of your own, ';' between them
set -u
cd "$(dirname "$0")/../.."
repo=$PWD
.ci/install-packages.sh .ci/app-packages.txt benchmarks/desktop/packages.txt >&2 || exit 1
rounds=${ROUNDS:-3}
settings=${SETTINGS:-"mmap 256 KiB (set)=MENUTS_MMAP_THRESHOLD=262144;mmap glibc's own=MENUTS_MMAP_THRESHOLD=glibc;mmap 4 MiB=MENUTS_MMAP_THRESHOLD=4194304;no concurrent GC=DOTNET_gcConcurrent=0;GC conserve memory=DOTNET_GCConserveMemory=5;no pool spinning=DOTNET_ThreadPool_UnfairSemaphoreSpinLimit=0"}

work=$(mktemp -d)
pids=()
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; rm -rf "$work"; }
trap cleanup EXIT
dotnet publish src/App -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true -o "$work/app" -v q -nologo >/dev/null || exit 1
. benchmarks/desktop/stage.sh
stage_display
stage_sound
stage_warm_data "$work/app/Menuts"
grep -q 'case "run"' src/Platform/Automation/ScriptRunner.cs && run=run || run=wait

cat > "$work/grid.txt" <<E
wait 1.5
tap btnLevel2
wait 2
tap containerMenuItems/5
wait 4
scene
$run 6
quit
E
cat > "$work/tour.txt" <<E
wait 1.5
tap btnLevel2
wait 2
tap containerMenuItems/5
wait 3
back
wait 1.5
tap containerMenuItems/3
wait 3
tap containerSongItems/0
wait 3
tap btnCloseFlotante
wait 1
scene
$run 8
scene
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
scene
quit
E
window() { # file, k: "cpu_ms_per_frame percent_of_a_core" over the stats after the k-th marker
  awk -v k="$2" '/^[A-Za-z]+$/ { m++; n = 0; next }
    m == k && /frame stats:/ { match($0, /frames=[0-9]+/); f = substr($0, RSTART + 7, RLENGTH - 7)
      match($0, /cpu_ms=[0-9]+/); c = substr($0, RSTART + 7, RLENGTH - 7); n++; if (n > 2) { fr[++w] = f; cp[w] = c } }
    END { if (w < 2) { print "nan nan"; exit } df = fr[w] - fr[1]; dc = cp[w] - cp[1]; printf "%.2f %.2f\n", (df > 0 ? dc / df : 0), 100 * dc / (1000 * (w - 1)) }' "$1"
}
median() { sort -g | awk '{a[NR]=$1} END { if (NR == 0) print "nan"; else if (NR % 2) print a[(NR+1)/2]; else print (a[NR/2]+a[NR/2+1])/2 }'; }
declare -A F
IFS=';' read -r -a list <<< "$settings"
echo "settings: ${#list[@]}; rounds: $rounds; load: $(cut -d' ' -f1-3 /proc/loadavg)" >&2
for r in $(seq "$rounds"); do
  echo "round $r" >&2
  for s in "${list[@]}"; do
    name=${s%%=*}; env=${s#*=}
    rm -rf "$work/data"; cp -r "$work/warm" "$work/data"
    env MENUTS_FRAME_STATS=1 MENUTS_BUSY_LOOP=1 $env "$work/app/Menuts" --data-dir "$work/data" --script "$work/grid.txt" > "$work/g.log" 2>&1
    F[$name:frame]+="$(window "$work/g.log" 1 | awk '{print $1}') "
    rm -rf "$work/data"; cp -r "$work/warm" "$work/data"
    env MENUTS_FRAME_STATS=1 $env "$work/app/Menuts" --data-dir "$work/data" --script "$work/tour.txt" > "$work/t.log" 2>&1
    F[$name:idle]+="$(window "$work/t.log" 1 | awk '{print $2}') "
    F[$name:rss]+="$(grep -o 'rss_mib=[0-9]*' "$work/t.log" | tail -1 | cut -d= -f2) "
    F[$name:gc]+="$(grep -o 'gc_mib=[0-9]*' "$work/t.log" | tail -1 | cut -d= -f2) "
  done
done
m() { echo "${F[$1]:-}" | tr ' ' '\n' | grep -v '^$' | grep -v nan | median; }
echo "medians of $rounds rounds; load at the end: $(cut -d' ' -f1-3 /proc/loadavg) ($(nproc) cores)"
echo "| setting | grid frame | RSS after the tour | GC heap (committed) | songs list idle |"
echo "|---|---|---|---|---|"
for s in "${list[@]}"; do
  name=${s%%=*}
  echo "| $name (\`${s#*=}\`) | $(m "$name:frame") ms | $(m "$name:rss") MiB | $(m "$name:gc") MiB | $(m "$name:idle") % |"
done
