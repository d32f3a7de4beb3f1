#!/usr/bin/env bash
# nginx in front of backend instances, for tests and benchmarks (config: deploy/nginx/eventquiz.conf).
#
#   scripts/balancer.sh start DIR PORT URL...   balances 127.0.0.1:PORT (0: a free port) over the
#                                               instances at URL... and prints the balancer's address
#   scripts/balancer.sh stop DIR                stops it by its process id and removes DIR
#   scripts/balancer.sh install                 only installs nginx when it is missing
#
# nginx is installed from the Debian packages when missing. Only the address goes to standard output.
set -euo pipefail
here="$(cd "$(dirname "$0")/.." && pwd)"
say() { echo "balancer.sh: $*" >&2; }
port_free() { ! (exec 3<>"/dev/tcp/127.0.0.1/$1") 2>/dev/null; }

install() {
  if ! command -v nginx >/dev/null && [ ! -x /usr/sbin/nginx ]; then
    say "installing nginx"
    local sudo=""; [ "$(id -u)" -ne 0 ] && sudo="sudo"
    $sudo apt-get update -qq >&2
    DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq nginx-light >&2
  fi
}

start() {
  local dir="${1:?usage: scripts/balancer.sh start DIR PORT URL...}" port="${2:?port}"
  shift 2
  [ $# -ge 1 ] || { say "give at least one instance"; exit 2; }
  install
  local nginx; nginx="$(command -v nginx || echo /usr/sbin/nginx)"
  mkdir -p "$dir"; dir="$(cd "$dir" && pwd)"
  # The workers may hold as many files as this shell may.
  local nofile; nofile="$(ulimit -Hn)"; [ "$nofile" = "unlimited" ] && nofile=1048576
  ulimit -n "$nofile" 2>/dev/null || true
  local servers="" u
  for u in "$@"; do
    u="${u#http://}"; u="${u%%/*}"
    servers+="        server ${u} max_fails=1 fail_timeout=2s;"$'\n'
  done
  local tries
  for tries in 1 2 3 4 5 6 7 8; do
    local p="$port"
    if [ "$port" = "0" ]; then p=$((20000 + RANDOM % 40000)); port_free "$p" || continue; fi
    awk -v prefix="$dir" -v listen="127.0.0.1:$p" -v servers="$servers" -v nofile="$nofile" \
      '{ gsub(/@PREFIX@/, prefix); gsub(/@LISTEN@/, listen); gsub(/@NOFILE@/, nofile); if ($0 ~ /@SERVERS@/) { printf "%s", servers; next } print }' \
      "$here/deploy/nginx/eventquiz.conf" > "$dir/nginx.conf"
    if "$nginx" -p "$dir" -c "$dir/nginx.conf" -e "$dir/error.log" 2>"$dir/start.log"; then
      for _ in $(seq 1 50); do [ -s "$dir/nginx.pid" ] && break; sleep 0.1; done
      say "nginx (process $(cat "$dir/nginx.pid")) on 127.0.0.1:$p; stop it with: scripts/balancer.sh stop $dir"
      echo "http://127.0.0.1:$p/"
      return 0
    fi
    cat "$dir/start.log" >&2
    [ "$port" = "0" ] || break
  done
  say "nginx did not start"; exit 1
}

stop() {
  local dir="${1:?usage: scripts/balancer.sh stop DIR}"
  if [ -s "$dir/nginx.pid" ]; then
    local pid; pid="$(cat "$dir/nginx.pid")"
    # SIGQUIT: the master ends its workers and itself.
    if kill -QUIT "$pid" 2>/dev/null; then
      for _ in $(seq 1 100); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
      kill -0 "$pid" 2>/dev/null && kill -TERM "$pid" 2>/dev/null || true
    fi
  fi
  [ -f "$dir/nginx.conf" ] && rm -rf "$dir"
  return 0
}

case "${1:-}" in
  start) shift; start "$@" ;;
  stop) stop "${2:-}" ;;
  install) install ;;
  *) echo "usage: scripts/balancer.sh start DIR PORT URL... | stop DIR | install" >&2; exit 2 ;;
esac
