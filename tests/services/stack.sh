#!/usr/bin/env bash
# Starts and stops a private PostgreSQL and nginx for the tests and the load benchmarks: each in
# its own folder, on its own loopback port, as an unprivileged user, and never the machine's own.
#
#   stack.sh pg-start DIR PORT PASSWORD_FILE    PostgreSQL with user and database "menuts"
#   stack.sh nginx-start DIR PORT CONTENT UPSTREAM_PORT [SITE]   nginx with the deploy site
#   stack.sh stop DIR                            stops what runs from DIR and removes DIR
#   stack.sh watch DIR PID                       (background) stops DIR once process PID is gone
#
# PG_DURABLE=1 keeps PostgreSQL's flushes to disk (the benchmarks); the tests run without them.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
repo="$(cd "$here/../.." && pwd)"
cmd="${1:-}"; shift || true

# Root runs them as nobody (PostgreSQL refuses root; nginx need not have it).
as_user=()
[ "$(id -u)" = 0 ] && as_user=(setpriv --reuid=65534 --regid=65534 --clear-groups --)
own() { if [ "$(id -u)" = 0 ]; then chown -R 65534:65534 "$@"; fi; }
pg_bin() {
  local d
  for d in /usr/lib/postgresql/*/bin; do [ -x "$d/postgres" ] && { echo "$d"; return; }; done
  echo "PostgreSQL is not installed (Debian package: postgresql)" >&2; exit 3
}
start_watch() {
  local dir="$1" pid="${2:-$PPID}"
  setsid bash "$here/stack.sh" watch "$dir" "$pid" </dev/null >/dev/null 2>&1 &
  echo $! >>"$dir/watch.pids"
}

case "$cmd" in
  pg-start)
    dir="$1"; port="$2"; pwfile="$3"
    bin="$(pg_bin)"
    mkdir -p "$dir/pg" "$dir/pgsock"; chmod 755 "$dir"
    cp "$pwfile" "$dir/pgpw"; own "$dir/pg" "$dir/pgsock" "$dir/pgpw"
    "${as_user[@]}" "$bin/initdb" -D "$dir/pg/data" -U menuts --pwfile="$dir/pgpw" --auth=scram-sha-256 \
      -E UTF8 --locale=C >"$dir/pg/initdb.log" 2>&1 || { cat "$dir/pg/initdb.log" >&2; exit 1; }
    rm -f "$dir/pgpw"
    fast=(-c fsync=off -c synchronous_commit=off -c full_page_writes=off)
    [ "${PG_DURABLE:-0}" = 1 ] && fast=()
    start_watch "$dir" "${STACK_OWNER:-$PPID}"
    "${as_user[@]}" "$bin/postgres" -D "$dir/pg/data" -p "$port" -k "$dir/pgsock" -c listen_addresses=127.0.0.1 \
      -c max_connections=100 -c shared_buffers=128MB "${fast[@]}" >"$dir/pg/server.log" 2>&1 </dev/null &
    for _ in $(seq 1 150); do
      if "$bin/pg_isready" -q -h 127.0.0.1 -p "$port"; then
        PGPASSWORD="$(cat "$pwfile")" "$bin/createdb" -h 127.0.0.1 -p "$port" -U menuts menuts
        exit 0
      fi
      sleep 0.2
    done
    echo "PostgreSQL did not come up:" >&2; cat "$dir/pg/server.log" >&2; exit 1
    ;;
  nginx-start)
    dir="$1"; port="$2"; content="$3"; upstream="$4"; site="${5:-$repo/deploy/nginx/menuts.conf}"
    command -v nginx >/dev/null || [ -x /usr/sbin/nginx ] || { echo "nginx is not installed (Debian package: nginx)" >&2; exit 3; }
    nginx="$(command -v nginx || echo /usr/sbin/nginx)"
    mkdir -p "$dir/nginx/tmp"; chmod 755 "$dir"
    sed -e "s|/srv/menuts/content|$content|g" -e "s|listen 80;|listen 127.0.0.1:$port;|" -e "/listen \[::\]:80;/d" \
      -e "s|127.0.0.1:5080|127.0.0.1:$upstream|" "$site" >"$dir/nginx/site.conf"
    cat >"$dir/nginx/nginx.conf" <<CONF
daemon off;
worker_processes ${NGINX_WORKERS:-4};
pid $dir/nginx/nginx.pid;
error_log $dir/nginx/error.log warn;
events { worker_connections 8192; }
http {
    access_log off;
    client_body_temp_path $dir/nginx/tmp/body;
    proxy_temp_path $dir/nginx/tmp/proxy;
    fastcgi_temp_path $dir/nginx/tmp/fastcgi;
    uwsgi_temp_path $dir/nginx/tmp/uwsgi;
    scgi_temp_path $dir/nginx/tmp/scgi;
    include $dir/nginx/site.conf;
}
CONF
    own "$dir/nginx"
    "${as_user[@]}" "$nginx" -t -q -e "$dir/nginx/error.log" -p "$dir/nginx" -c "$dir/nginx/nginx.conf" || exit 1
    start_watch "$dir" "${STACK_OWNER:-$PPID}"
    "${as_user[@]}" "$nginx" -e "$dir/nginx/error.log" -p "$dir/nginx" -c "$dir/nginx/nginx.conf" >"$dir/nginx/stdout.log" 2>&1 </dev/null &
    for _ in $(seq 1 100); do
      if (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null; then exit 0; fi
      sleep 0.1
    done
    echo "nginx did not come up:" >&2; cat "$dir/nginx/error.log" "$dir/nginx/stdout.log" >&2 2>/dev/null; exit 1
    ;;
  stop)
    dir="$1"
    [ -d "$dir" ] || exit 0
    pids=()
    [ -f "$dir/nginx/nginx.pid" ] && pids+=("$(cat "$dir/nginx/nginx.pid")")
    [ -f "$dir/pg/data/postmaster.pid" ] && pids+=("$(head -1 "$dir/pg/data/postmaster.pid")")
    for p in "${pids[@]}"; do kill -INT "$p" 2>/dev/null || true; done
    for _ in $(seq 1 100); do
      alive=0
      for p in "${pids[@]}"; do kill -0 "$p" 2>/dev/null && alive=1; done
      [ "$alive" = 0 ] && break
      sleep 0.1
    done
    for p in "${pids[@]}"; do kill -KILL "$p" 2>/dev/null || true; done
    if [ -f "$dir/watch.pids" ]; then
      while read -r w; do [ "$w" != "${WATCHER_SELF:-}" ] && kill "$w" 2>/dev/null || true; done <"$dir/watch.pids"
    fi
    rm -rf "$dir"
    ;;
  watch)
    dir="$1"; pid="$2"
    while kill -0 "$pid" 2>/dev/null && [ -d "$dir" ]; do sleep 1; done
    WATCHER_SELF=$$ exec bash "$here/stack.sh" stop "$dir"
    ;;
  *)
    sed -n '2,10p' "$0"; exit 2
    ;;
esac
