#!/usr/bin/env bash
# A throwaway PostgreSQL cluster for tests and benchmarks.
#
#   scripts/postgres.sh start [DIR]   creates a cluster in DIR (default: a new temporary folder), starts it
#                                     on a free port of 127.0.0.1 and prints its connection string
#   scripts/postgres.sh stop DIR      stops the cluster of DIR by its process id and removes DIR
#
# The server package is installed with apt-get when it is missing (without Debian's default cluster).
# As root, the server runs as the "postgres" user (PostgreSQL refuses to run as root). Every commit
# is synced before it is acknowledged (fsync and synchronous_commit on, the defaults); concurrent
# commits share one WAL flush, PostgreSQL's own group commit. Only the connection string goes to
# standard output; everything else goes to standard error. EVENTQUIZ_PG_EXTRA adds server options
# (e.g. "-c shared_preload_libraries=pg_stat_statements" to see where a load's database time goes).
set -euo pipefail

say() { echo "postgres.sh: $*" >&2; }

find_bin() {
  local d
  for d in $(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V -r); do
    [ -x "$d/initdb" ] && [ -x "$d/pg_ctl" ] && { echo "$d"; return 0; }
  done
  return 1
}

install_server() {
  say "installing the PostgreSQL server package"
  local sudo=""
  [ "$(id -u)" -ne 0 ] && sudo="sudo"
  # Debian's package would otherwise create and start a cluster of its own on port 5432.
  $sudo mkdir -p /etc/postgresql-common
  if ! grep -qs '^create_main_cluster *= *false' /etc/postgresql-common/createcluster.conf; then
    echo "create_main_cluster = false" | $sudo tee -a /etc/postgresql-common/createcluster.conf >/dev/null
  fi
  $sudo apt-get update -qq >&2
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq postgresql >&2
}

# Runs a command as the cluster's owner.
as_owner() {
  if [ "$(id -u)" -eq 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi
}

port_free() { ! (exec 3<>"/dev/tcp/127.0.0.1/$1") 2>/dev/null; }

start() {
  local dir="${1:-}"
  local bin
  bin="$(find_bin)" || { install_server; bin="$(find_bin)" || { say "no PostgreSQL server after installing"; exit 1; }; }
  if [ -z "$dir" ]; then dir="$(mktemp -d "${TMPDIR:-/tmp}/eventquiz-pg.XXXXXX")"; else mkdir -p "$dir"; fi
  dir="$(cd "$dir" && pwd)"
  if [ -e "$dir/data" ]; then say "$dir already holds a cluster"; exit 1; fi
  if [ "$(id -u)" -eq 0 ] && ! runuser -u postgres -- test -x "$(dirname "$dir")"; then
    say "the postgres user cannot reach $dir: choose a folder whose parents it may enter (e.g. under /tmp)"; exit 1
  fi
  [ "$(id -u)" -eq 0 ] && chown postgres: "$dir"
  chmod 700 "$dir"

  local password
  password="$(head -c 18 /dev/urandom | base64 | tr -d '/+=' | head -c 20)"
  printf '%s\n' "$password" > "$dir/pwfile"
  [ "$(id -u)" -eq 0 ] && chown postgres: "$dir/pwfile"
  as_owner "$bin/initdb" -D "$dir/data" -U eventquiz --pwfile="$dir/pwfile" --auth=scram-sha-256 \
    -E UTF8 --locale=C.UTF-8 --no-instructions >"$dir/initdb.log" 2>&1 || { cat "$dir/initdb.log" >&2; exit 1; }
  rm -f "$dir/pwfile"

  local tries port
  for tries in 1 2 3 4 5 6 7 8; do
    port=$((20000 + RANDOM % 40000))
    port_free "$port" || continue
    if as_owner "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 60 start -o \
      "-c listen_addresses=127.0.0.1 -c port=$port -c unix_socket_directories='$dir' -c max_connections=300 -c fsync=on -c synchronous_commit=on ${EVENTQUIZ_PG_EXTRA:-}" >/dev/null 2>&1; then
      as_owner env PGPASSWORD="$password" "$bin/psql" -h 127.0.0.1 -p "$port" -U eventquiz -d postgres -qAt \
        -c "CREATE DATABASE eventquiz;" >/dev/null
      say "cluster in $dir on 127.0.0.1:$port (process $(head -n1 "$dir/data/postmaster.pid")); stop it with: scripts/postgres.sh stop $dir"
      echo "Host=127.0.0.1;Port=$port;Username=eventquiz;Password=$password;Database=eventquiz"
      return 0
    fi
    tail -n 3 "$dir/server.log" >&2 || true
  done
  say "the server did not start"
  exit 1
}

stop() {
  local dir="${1:?usage: scripts/postgres.sh stop DIR}"
  local pidfile="$dir/data/postmaster.pid"
  if [ -f "$pidfile" ]; then
    local pid
    pid="$(head -n1 "$pidfile")"
    # SIGINT is the fast shutdown: clients are disconnected, the data is left consistent.
    if kill -INT "$pid" 2>/dev/null; then
      for _ in $(seq 1 300); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
      if kill -0 "$pid" 2>/dev/null; then say "process $pid did not stop; sending SIGQUIT"; kill -QUIT "$pid" 2>/dev/null || true; sleep 1; fi
    fi
  fi
  # Only a folder this script made a cluster in is removed.
  if [ -d "$dir/data" ] || [ -f "$dir/initdb.log" ]; then rm -rf "$dir"; fi
}

case "${1:-}" in
  start) start "${2:-}" ;;
  stop) stop "${2:-}" ;;
  *) echo "usage: scripts/postgres.sh start [DIR] | stop DIR" >&2; exit 2 ;;
esac
