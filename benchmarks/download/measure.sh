#!/usr/bin/env bash
# Video download figures against the local content server, in one run:
#  (a) throughput of the app's downloader (headless, 60 frames a second, after one small warm-up
#      download) next to curl writing to a file, for the same 200 MB video;
#  (b) peak memory (maximum resident set) of the downloader process for a 20 MB and a 200 MB
#      download: a body streamed to disk keeps it flat, a body held in memory would not.
# The videos are made on the fly in a temporary folder and removed afterwards.
set -euo pipefail
cd "$(dirname "$0")/../.."

runs=${RUNS:-3}
big_mb=${BIG_MB:-200}
small_mb=${SMALL_MB:-20}

dotnet build src/ContentServer -c Release -v q -nologo >/dev/null
dotnet build benchmarks -c Release -v q -nologo >/dev/null
server=src/ContentServer/bin/Release/net10.0/Menuts.ContentServer.dll
bench=benchmarks/bin/Release/net10.0/Menuts.Benchmarks.dll
work=$(mktemp -d)
trap 'kill "${server_pid:-}" 2>/dev/null || true; rm -rf "$work"' EXIT

# A video file is an MP4 box "ftyp" and then anything; random bytes do not compress on the way.
make_video() { # id, megabytes
  local f="$work/root/server/videos/s226/$1.mp4"
  mkdir -p "$(dirname "$f")"
  printf '\0\0\0\x18ftypisom\0\0\x02\0isomiso2' > "$f"
  head -c "$(( $2 * 1024 * 1024 ))" /dev/urandom >> "$f"
}
make_video 9000200 "$big_mb"
make_video 9000020 "$small_mb"
echo '{"format":1,"entries":[]}' > "$work/root/catalogue.json"

port=$(( 20000 + RANDOM % 20000 ))
dotnet "$server" --root "$work/root" --data "$work/server-data" --urls "http://127.0.0.1:$port" >/dev/null 2>&1 &
server_pid=$!
for _ in $(seq 100); do curl -sf "http://127.0.0.1:$port/" >/dev/null && break; sleep 0.1; done
url() { echo "http://127.0.0.1:$port/uploads/resources/s226/$1/video.mp4"; }

echo "== throughput, ${big_mb} MB (${runs} runs each, alternating)"
for i in $(seq "$runs"); do
  c=$(curl -s -o "$work/curl.mp4" -w '%{time_total}' "$(url 9000200)")
  rm -f "$work/curl.mp4"
  mkdir -p "$work/d$i"
  a=$(dotnet "$bench" video-download "$(url 9000200)" "$work/d$i" "$(url 9000020)")
  rm -rf "$work/d$i"
  awk -v c="$c" -v a="$a" -v mb="$big_mb" 'BEGIN { split(a, p, " "); printf "curl %.3f s %.1f MB/s | app %.3f s %.1f MB/s | app/curl %.2f\n", c, mb*1.048576/c, p[1], mb*1.048576/p[1], c/p[1] }'
done

echo "== peak memory of the downloader process"
for id_mb in "9000020 $small_mb" "9000200 $big_mb"; do
  set -- $id_mb
  mkdir -p "$work/m$1"
  /usr/bin/time -v dotnet "$bench" video-download "$(url "$1")" "$work/m$1" 2> "$work/time.txt" >/dev/null
  rss=$(grep 'Maximum resident set size' "$work/time.txt" | awk '{print $NF}')
  echo "$2 MB download: peak RSS $(( rss / 1024 )) MB"
  rm -rf "$work/m$1"
done
