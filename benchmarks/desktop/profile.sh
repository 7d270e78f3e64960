#!/usr/bin/env bash
# Where the CPU goes while a song plays in the songs scene, per frame in the flash-card grid
# (every frame redrawn), and while the first video of the age-2 list plays (shown 1024×576): perf with the runtime's symbol maps (DOTNET_PerfMapEnabled=1), the
# published build, Xvfb with software GL on one thread and a PulseAudio null sink, as compare.sh.
#   benchmarks/desktop/profile.sh [COMMIT] [song|grid|video]...   (default: the working tree, song and grid)
# Prints, for each case, the share of samples by where they fall (Mesa's compiled shaders, the
# rest of Mesa, the kernel, the app's managed code, the runtime, others) and the top symbols.
set -u
cd "$(dirname "$0")/../.."
repo=$PWD
.ci/install-packages.sh .ci/app-packages.txt benchmarks/desktop/packages.txt >&2 || exit 1
commit=""
cases=()
for a in "$@"; do case "$a" in song|grid|video) cases+=("$a") ;; *) commit=$a ;; esac; done
[ ${#cases[@]} -eq 0 ] && cases=(song grid)
seconds=${SECONDS_PROFILED:-10}

work=$(mktemp -d)
pids=()
cleanup() {
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
  [ -n "$commit" ] && git -C "$repo" worktree remove --force "$work/src" >/dev/null 2>&1
  rm -rf "$work"
}
trap cleanup EXIT
src=$repo
if [ -n "$commit" ]; then
  git -C "$repo" worktree add --detach "$work/src" "$commit" >/dev/null 2>&1 || { echo "cannot check out $commit" >&2; exit 1; }
  src=$work/src
fi
dotnet publish "$src/src/App" -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true -o "$work/app" -v q -nologo >/dev/null || exit 1

. benchmarks/desktop/stage.sh
stage_display
# Managed code in one mapping perf can read with the runtime's map (no double mapping).
export DOTNET_PerfMapEnabled=1 DOTNET_EnableWriteXorExecute=0
stage_sound
stage_warm_data "$work/app/Menuts"
# The window's own loop where the build has `run`; before it, scripted frames (the same pacing).
grep -q 'case "run"' "$src/src/Platform/Automation/ScriptRunner.cs" && run=run || run=wait

for c in "${cases[@]}"; do
  case "$c" in
    song) script="wait 1.5
tap btnLevel2
wait 2
tap containerMenuItems/3
wait 3
tap containerSongItems/0
wait 3
$run $((seconds + 6))"; env=(); lead=11 ;;
    grid) script="wait 1.5
tap btnLevel2
wait 2
tap containerMenuItems/5
wait 5
$run $((seconds + 6))"; env=(MENUTS_BUSY_LOOP=1); lead=10 ;;
    video) script="wait 1.5
tap btnLevel2
wait 2
tap containerMenuItems/1
wait 3
tap scrollContainer/0/btnPlay
wait 4
$run $((seconds + 6))"; env=(); lead=12 ;;
  esac
  printf '%s\nquit\n' "$script" > "$work/s.txt"
  rm -rf "$work/data"; cp -r "$work/warm" "$work/data"
  env MENUTS_FRAME_STATS=1 "${env[@]}" "$work/app/Menuts" --data-dir "$work/data" --script "$work/s.txt" > "$work/$c.log" 2>&1 &
  app=$!
  # Past the navigation (its waits are real time in the window), then sampled.
  sleep "$lead"
  perf record -F 999 -g -p "$app" -o "$work/$c.data" -- sleep "$seconds" >/dev/null 2>&1
  wait "$app"
  frames=$(grep -o ' frames=[0-9]*' "$work/$c.log" | cut -d= -f2 | tail -n "$((seconds + 3))" | sed -n '1p;$p' | paste -sd' ')
  cpu=$(grep -o 'cpu_ms=[0-9]*' "$work/$c.log" | cut -d= -f2 | tail -n "$((seconds + 3))" | sed -n '1p;$p' | paste -sd' ')
  perf report -i "$work/$c.data" --no-children --sort dso,sym --stdio 2>/dev/null | grep -E '^ +[0-9.]+%' > "$work/$c.txt"
  echo "== $c ($(git -C "$src" rev-parse --short HEAD)): frames $frames, cpu_ms $cpu over the last $((seconds + 2)) s"
  # Code without a file: the runtime's map names managed methods; what it cannot name is
  # Mesa's shaders, compiled at run time by LLVM.
  awk '{ p = $1; sub(/%/, "", p); d = $2; sym = (d == "[JIT]" ? $6 : $4)
         if (d ~ /^\[JIT\]/ || d ~ /perf-[0-9]+\.map/) k = (sym ~ /^0x/ ? "Mesa compiled shaders" : "managed (JIT)");
         else if (d ~ /Menuts|System\.|Raylib-cs|Microsoft\./) k = "managed (ReadyToRun)";
         else if (d ~ /kernel/) k = "kernel";
         else if (d ~ /\[unknown\]/ || d ~ /^\[anon/ || d ~ /doublemapper/) k = "code without symbols";
         else if (d ~ /swrast|llvmpipe|dri|libgallium|libLLVM|libGL/) k = "Mesa";
         else if (d ~ /libswscale/) k = "swscale (colour conversion, scaling)";
         else if (d ~ /libav|libfaad|libvlc|_plugin\.so/) k = "libvlc and its decoders";
         else if (d ~ /libcoreclr|libclrjit|libSystem/) k = "runtime";
         else if (d ~ /libraylib/) k = "Raylib";
         else if (d ~ /libc\.so|libm\.so|ld-linux/) k = "libc";
         else k = d;
         s[k] += p }
       END { for (k in s) printf "  %6.1f %%  %s\n", s[k], k }' "$work/$c.txt" | sort -rn
  echo "  top symbols:"
  head -12 "$work/$c.txt" | sed 's/^/  /'
done
