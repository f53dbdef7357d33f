#!/usr/bin/env bash
# A throw-away PostgreSQL server for tests and benchmarks: data, unix socket and log in one folder, loopback only,
# a free port, a random password. Run as root it runs the server as the "postgres" user (PostgreSQL refuses root).
#   tools/postgres-throwaway.sh start DIR   prints the connection string (Npgsql form) on standard output
#   tools/postgres-throwaway.sh stop DIR    stops the server and removes DIR
set -euo pipefail
cmd="${1:-}"; dir="${2:-}"
[ -n "$cmd" ] && [ -n "$dir" ] || { echo "usage: $0 start|stop DIR" >&2; exit 2; }
bin="$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)"
[ -x "$bin/initdb" ] || { echo "postgres-throwaway: no PostgreSQL server found under /usr/lib/postgresql" >&2; exit 1; }

as_owner=()
if [ "$(id -u)" = 0 ]; then
  id postgres >/dev/null 2>&1 || useradd --system --no-create-home --shell /usr/sbin/nologin postgres
  as_owner=(runuser -u postgres --)
fi

case "$cmd" in
  start)
    mkdir -p "$dir"
    dir="$(cd "$dir" && pwd)"
    cd "$dir" # the server's user may not be able to enter the caller's folder
    port="$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1]); s.close()')"
    password="$(head -c 18 /dev/urandom | base64 | tr -d '/+=')"
    mkdir -p "$dir/sock"
    printf '%s\n' "$password" > "$dir/pwfile"
    if ((${#as_owner[@]})); then chown -R postgres "$dir"; chmod 0755 "$dir"; fi
    chmod 0600 "$dir/pwfile"
    "${as_owner[@]}" "$bin/initdb" -D "$dir/data" -U nearmiss --pwfile="$dir/pwfile" -A scram-sha-256 -E UTF8 --no-sync >"$dir/initdb.log" 2>&1 ||
      { cat "$dir/initdb.log" >&2; exit 1; }
    rm -f "$dir/pwfile"
    "${as_owner[@]}" "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 60 \
      -o "-c listen_addresses=127.0.0.1 -p $port -k $dir/sock -c max_connections=300" start >"$dir/pg_ctl.log" 2>&1 ||
      { cat "$dir/pg_ctl.log" "$dir/server.log" >&2; exit 1; }
    PGPASSWORD="$password" "$bin/psql" -h 127.0.0.1 -p "$port" -U nearmiss -d postgres -qc "CREATE DATABASE nearmiss" >&2 ||
      { cat "$dir/server.log" >&2; exit 1; }
    echo "Host=127.0.0.1;Port=$port;Username=nearmiss;Password=$password;Database=nearmiss"
    ;;
  stop)
    cd /
    [ -d "$dir/data" ] && "${as_owner[@]}" "$bin/pg_ctl" -D "$dir/data" -m fast -w -t 30 stop >/dev/null 2>&1 || true
    rm -rf "$dir"
    ;;
  *) echo "usage: $0 start|stop DIR" >&2; exit 2 ;;
esac
