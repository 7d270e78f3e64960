#!/usr/bin/env bash
# Start-up of the builds a family gets against the development build, side by side, under a
# virtual display: process start to the first drawn frame, to the home screen loaded, and the
# peak memory, medians of RUNS interleaved runs (default 7) on warm data folders; then sizes.
#   benchmarks/startup/measure.sh [ES|VAL]
# Builds compared: `dotnet Menuts.dll` (Release, framework-dependent), the published single
# file with ReadyToRun (what ./package.sh ships) and the same without ReadyToRun.
# Needs xvfb (.ci/test-packages.txt). The machine is shared: read the ratios, not the figures.
set -euo pipefail
cd "$(dirname "$0")/../.."
. .ci/dotnet-env.sh
lang=${1:-ES}
runs=${RUNS:-7}
out=out/startup
mkdir -p "$out"

echo "== building ($lang)"
dotnet build src/App -c Release -p:AppLanguage="$lang" -o "$out/dll" -v q -nologo -clp:NoSummary >/dev/null
for r2r in true false; do
  dotnet publish src/App -c Release -r linux-x64 --self-contained -p:PublishSingleFile=true -p:PublishReadyToRun=$r2r \
    -p:AppLanguage="$lang" -p:DebugType=none -o "$out/single-r2r-$r2r" -v q -nologo -clp:NoSummary >/dev/null
done

work=$(mktemp -d)
trap 'kill "${xvfb_pid:-}" 2>/dev/null || true; rm -rf "$work"' EXIT
display=:$((300 + RANDOM % 200))
Xvfb "$display" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
xvfb_pid=$!
sleep 1
export DISPLAY=$display MENUTS_FRAME_STATS=1
mkdir -p "$work/home"; export HOME="$work/home" # no sound device: ALSA's null one keeps a core busy
printf 'wait 1\nquit\n' > "$work/quit.txt"

names=("dotnet Menuts.dll" "single file, ReadyToRun" "single file, no ReadyToRun")
cmd() {
  case $1 in
    0) echo "dotnet $out/dll/Menuts.dll" ;;
    1) echo "$out/single-r2r-true/Menuts" ;;
    2) echo "$out/single-r2r-false/Menuts" ;;
  esac
}
one() { # build index -> "first home rss"
  local log="$work/log" first home rss
  /usr/bin/time -f 'rss %M' -o "$work/time" $(cmd "$1") --data-dir "$work/data$1" --script "$work/quit.txt" > "$log" 2>&1 || true
  first=$(grep -o 'first frame drawn [0-9]* ms' "$log" | grep -o '[0-9]*' | head -n1)
  home=$(grep -o 'scene Main loaded [0-9]* ms' "$log" | grep -o '[0-9]*' | head -n1)
  rss=$(awk '/^rss/ {print int($2 / 1024)}' "$work/time")
  echo "${first:-0} ${home:-0} ${rss:-0}"
}
for b in 0 1 2; do one $b >/dev/null; done # warm the data folders and the disk cache
for i in $(seq "$runs"); do for b in 0 1 2; do echo "$b $(one $b)" >> "$work/results"; done; done

median() { sort -n | awk '{a[NR] = $1} END {print (NR % 2) ? a[(NR + 1) / 2] : int((a[NR / 2] + a[NR / 2 + 1]) / 2)}'; }
echo "== start-up, medians of $runs runs"
printf '%-30s %12s %12s %10s\n' build "first frame" "home loaded" "peak RSS"
for b in 0 1 2; do
  f=$(awk -v b=$b '$1 == b {print $2}' "$work/results" | median)
  h=$(awk -v b=$b '$1 == b {print $3}' "$work/results" | median)
  m=$(awk -v b=$b '$1 == b {print $4}' "$work/results" | median)
  [ "$b" = 0 ] && { f0=$f; h0=$h; }
  printf '%-30s %7s ms %4s %7s ms %4s %6s MiB\n' "${names[$b]}" "$f" "$(awk -v a=$f -v z=$f0 'BEGIN {printf "%.2fx", a / z}')" \
    "$h" "$(awk -v a=$h -v z=$h0 'BEGIN {printf "%.2fx", a / z}')" "$m"
done
echo "== sizes"
printf '%-30s %s\n' "dotnet Menuts.dll folder" "$(du -sh "$out/dll" | cut -f1) (needs the .NET runtime, about $(du -sh "$(dirname "$(readlink -f "$(command -v dotnet)")")/shared" | cut -f1))"
for r2r in true false; do
  printf '%-30s %s\n' "single file (ReadyToRun $r2r)" "$(du -h "$out/single-r2r-$r2r/Menuts" | cut -f1) program, $(du -sh "$out/single-r2r-$r2r" | cut -f1) with assets"
done
for deb in dist/*.deb; do [ -f "$deb" ] && printf '%-30s %s\n' "$(basename "$deb")" "$(du -h "$deb" | cut -f1)"; done
exit 0
