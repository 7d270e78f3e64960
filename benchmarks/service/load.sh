#!/usr/bin/env bash
# Load test of the content service on loopback, bounded in time: nginx alone, our server alone,
# and nginx in front of it, with the reports in PostgreSQL and in SQLite. Prints one table.
#   benchmarks/service/load.sh            DURATION=10 CONNECTIONS=64 THREADS=4 by default
# Needs wrk, nginx and PostgreSQL (Debian packages wrk, nginx, postgresql) and the .NET SDK.
set -euo pipefail
cd "$(dirname "$0")/../.."
repo="$PWD"
DURATION="${DURATION:-10}" CONNECTIONS="${CONNECTIONS:-64}" THREADS="${THREADS:-4}"
for tool in wrk psql; do command -v "$tool" >/dev/null || { echo "$tool is needed" >&2; exit 1; }; done
stack="$repo/tests/services/stack.sh"
work="$(mktemp -d /tmp/menuts-load-XXXXXX)"; chmod 755 "$work"
servers=()
cleanup() {
  for p in "${servers[@]}"; do kill "$p" 2>/dev/null || true; done
  for p in "${servers[@]}"; do wait "$p" 2>/dev/null || true; done
  for d in pg nginx-pg nginx-sqlite; do bash "$stack" stop "$work/$d" || true; done
  rm -rf "$work"
}
trap cleanup EXIT
export STACK_OWNER=$$

free_port() {
  local p
  while :; do p=$((20000 + RANDOM % 40000)); (exec 3<>"/dev/tcp/127.0.0.1/$p") 2>/dev/null || { echo "$p"; return; }; done
}
wait_up() { for _ in $(seq 1 200); do curl -sf -o /dev/null "$1" && return; sleep 0.1; done; echo "$1 did not come up" >&2; exit 1; }

echo "building the server (Release) and publishing the content..." >&2
dotnet publish src/ContentServer -c Release -o "$work/server" --nologo -v q >/dev/null
dotnet "$work/server/Menuts.ContentServer.dll" publish --root assets --out "$work/content" >&2
chmod -R a+rX "$work/content"
# The request lists: every published file, every video with its size.
while IFS= read -r line; do
  path="${line#\"}"; path="${path%%\"*}"
  case "$path" in
    /assets/*) [[ "$path" == *" "* ]] || echo "file $path" ;;
    /uploads/*) id="${path#/uploads/resources/}"; sec="${id%%/*}"; id="${id#*/}"; id="${id%%/*}"
      echo "video $path $(stat -c %s "$work/content/videos/$sec/$id.mp4")" ;;
  esac
done <"$work/content/hashes.map" >"$work/paths.txt"

head -c 24 /dev/urandom | od -An -tx1 | tr -d ' \n' >"$work/pw"
pgport=$(free_port)
PG_DURABLE=1 bash "$stack" pg-start "$work/pg" "$pgport" "$work/pw" >&2
pgconn="Host=127.0.0.1;Port=$pgport;Database=menuts;Username=menuts;Password=$(cat "$work/pw")"

# Every request of the test comes from one address, so the per-device report limit is lifted.
start_server() { # name port [reports setting]
  local name="$1" port="$2"
  MENUTS_REPORTS="$3" DOTNET_gcServer=1 dotnet "$work/server/Menuts.ContentServer.dll" --root assets --data "$work/data-$name" \
    --urls "http://127.0.0.1:$port" --behind-proxy --max-connections 4096 --reports-per-client 100000000 \
    >"$work/server-$name.log" 2>&1 &
  servers+=($!)
  wait_up "http://127.0.0.1:$port/"
}
sp_pg=$(free_port); start_server pg "$sp_pg" "$pgconn"
sp_sq=$(free_port); start_server sqlite "$sp_sq" "Data Source=$work/data-sqlite/reports.db"
np_pg=$(free_port); bash "$stack" nginx-start "$work/nginx-pg" "$np_pg" "$work/content" "$sp_pg" >&2
np_sq=$(free_port); bash "$stack" nginx-start "$work/nginx-sqlite" "$np_sq" "$work/content" "$sp_sq" >&2

pg_rows() { PGPASSWORD="$(cat "$work/pw")" psql -h 127.0.0.1 -p "$pgport" -U menuts -d menuts -tAc "SELECT COUNT(*) FROM usage_report"; }

echo "| run | req/s | p50 ms | p99 ms | errors | requests | rows stored |"
echo "|---|---:|---:|---:|---:|---:|---:|"
run() { # label port mode [rows]
  local label="$1" port="$2" mode="$3" rows="${4:-}" before="" after="" stored=""
  [ -n "$rows" ] && before=$($rows)
  # A short warm-up, so the first figures are not the JIT's.
  wrk -t2 -c16 -d1s -s "$repo/benchmarks/service/load.lua" "http://127.0.0.1:$port" -- "$mode" "$work/paths.txt" >/dev/null
  [ -n "$rows" ] && before=$($rows)
  local out; out=$(wrk -t"$THREADS" -c"$CONNECTIONS" -d"${DURATION}s" --timeout 5s -s "$repo/benchmarks/service/load.lua" \
    "http://127.0.0.1:$port" -- "$mode" "$work/paths.txt" | grep '^RESULT')
  sleep 0.5
  [ -n "$rows" ] && { after=$($rows); stored=$((after - before)); }
  read -r _ rps p50 p99 errors requests <<<"$out"
  echo "| $label | $rps | $p50 | $p99 | $errors | $requests | $stored |"
}
run "nginx static files" "$np_pg" static
run "nginx video ranges (256 KiB)" "$np_pg" ranges
run "our server static files" "$sp_pg" static
run "our server video ranges (256 KiB)" "$sp_pg" ranges
run "our server → PostgreSQL reports" "$sp_pg" reports pg_rows
run "nginx → our server → PostgreSQL reports" "$np_pg" reports pg_rows
run "our server → SQLite reports" "$sp_sq" reports
run "nginx → our server → SQLite reports" "$np_sq" reports
run "morning mix, nginx in front, PostgreSQL" "$np_pg" mix pg_rows
run "morning mix, nginx in front, SQLite" "$np_sq" mix
run "morning mix, our server alone, PostgreSQL" "$sp_pg" mix pg_rows
run "morning mix, our server alone, SQLite" "$sp_sq" mix
echo
echo "$DURATION s a run, $CONNECTIONS connections, $THREADS wrk threads; load average $(cut -d' ' -f1-3 /proc/loadavg); $(nproc) cores."
if grep -h "error\|cannot" "$work"/server-*.log >&2; then echo "the servers logged errors (above)"; fi
