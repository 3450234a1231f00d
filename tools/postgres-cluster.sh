#!/usr/bin/env bash
# A private PostgreSQL cluster for tests and local multi-node runs, on loopback and a free port.
#   tools/postgres-cluster.sh start DIR   initdb into DIR (owned by the postgres user when run as
#                                         root), start it, print the Npgsql connection string
#   tools/postgres-cluster.sh stop DIR    stop it (the folder stays; remove it yourself)
# Needs PostgreSQL's server programs (Debian: postgresql-15); PG_BIN overrides where they are.
set -euo pipefail
cmd=${1:-}; dir=${2:-}
[ -n "$cmd" ] && [ -n "$dir" ] || { echo "usage: $0 start|stop DIR" >&2; exit 2; }

bin=${PG_BIN:-}
if [ -z "$bin" ]; then
  if command -v initdb >/dev/null; then bin=$(dirname "$(command -v initdb)")
  else bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n1 || true); fi
fi
[ -x "$bin/initdb" ] || { echo "PostgreSQL server programs not found (install postgresql-15 or set PG_BIN)" >&2; exit 3; }

as_pg() { if [ "$(id -u)" -eq 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi; }

case $cmd in
  start)
    mkdir -p "$dir"
    dir=$(cd "$dir" && pwd)
    [ "$(id -u)" -eq 0 ] && chown postgres: "$dir"
    if [ ! -f "$dir/PG_VERSION" ]; then
      as_pg "$bin/initdb" -D "$dir" -A trust -U postgres -E UTF8 --no-locale >"$dir.initdb.log" 2>&1 \
        || { cat "$dir.initdb.log" >&2; exit 4; }
    fi
    # A random loopback port nobody answers on; should another process take it first, try again.
    # Tests and local runs throw the cluster away: no fsync, more connections for several nodes.
    for _ in 1 2 3 4 5; do
      port=$((20000 + RANDOM % 40000))
      (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null && continue
      if as_pg "$bin/pg_ctl" -D "$dir" -l "$dir/server.log" -w -t 60 \
        -o "-p $port -k $dir -c listen_addresses=127.0.0.1 -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=300" start >/dev/null; then
        echo "Host=127.0.0.1;Port=$port;Username=postgres"
        exit 0
      fi
    done
    cat "$dir/server.log" >&2
    exit 5
    ;;
  stop)
    [ -f "$dir/postmaster.pid" ] && as_pg "$bin/pg_ctl" -D "$dir" -m fast -w stop >/dev/null
    ;;
  *) echo "usage: $0 start|stop DIR" >&2; exit 2 ;;
esac
