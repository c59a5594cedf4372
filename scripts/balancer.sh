#!/usr/bin/env bash
# The distribution's nginx in front of two shop server instances on one PostgreSQL database, with
# the configuration docs/server.md shows (scripts/balancer/shop.conf), for trying the shop behind a
# balancer by hand; tests/HomeShop.Server.Tests/Balancer runs the same files under load.
#
#   bash scripts/balancer.sh install                # installs Debian's nginx when missing
#   source scripts/balancer.sh start                # two instances and nginx; exports HOMESHOP_BALANCER_URL and BALANCER_DIR
#   bash scripts/balancer.sh rolling-restart DIR    # SIGTERM to each instance in turn, started again before the next
#   bash scripts/balancer.sh stop DIR               # stops nginx, the instances and a cluster the start made
#
# start uses the database HOMESHOP_DB names (a PostgreSQL connection string); without one it starts
# a throwaway cluster (scripts/postgres-cluster.sh) and uses that. The server is built first.

balancer_nginx() {
  local bin
  for bin in /usr/sbin/nginx /usr/local/sbin/nginx /usr/bin/nginx; do [ -x "$bin" ] && { echo "$bin"; return 0; }; done
  if [ "$(id -u)" -ne 0 ]; then echo "nginx is not installed (apt-get install -y nginx as root)" >&2; return 1; fi
  echo "Installing nginx…" >&2
  # The package's own service is not started where policy-rc.d forbids it (containers); the
  # balancer runs an nginx of its own, in its folder, either way.
  (apt-get install -y nginx >/dev/null 2>&1 || { apt-get update >/dev/null 2>&1 && apt-get install -y nginx >/dev/null 2>&1; }) \
    || { echo "apt-get install nginx failed" >&2; return 1; }
  for bin in /usr/sbin/nginx /usr/local/sbin/nginx /usr/bin/nginx; do [ -x "$bin" ] && { echo "$bin"; return 0; }; done
  return 1
}

balancer_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1]); s.close()'; }

balancer_start_instance() {
  local dir="$1" index="$2" port
  port=$(cat "$dir/port$index")
  HOMESHOP_DB="$(cat "$dir/database")" nohup dotnet "$dir/server/HomeShop.Server.dll" --urls "http://127.0.0.1:$port" \
    --trusted-proxy 127.0.0.1 --log "$dir/instance$index.log" >"$dir/instance$index.out" 2>&1 &
  echo $! >"$dir/instance$index.pid"
  for _ in $(seq 1 600); do
    curl -sf -X POST "http://127.0.0.1:$port/health" >/dev/null 2>&1 && return 0
    kill -0 "$(cat "$dir/instance$index.pid")" 2>/dev/null || { cat "$dir/instance$index.out" >&2; return 1; }
    sleep 0.1
  done
  echo "instance $index did not start" >&2
  return 1
}

balancer_start() {
  local root nginx dir
  root=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
  nginx=$(balancer_nginx) || return 1
  dir=$(mktemp -d /tmp/homeshop-balancer.XXXXXX)
  if [ -z "${HOMESHOP_DB:-}" ]; then
    # shellcheck source=postgres-cluster.sh
    source "$root/scripts/postgres-cluster.sh" start || return 1
    echo "$PG_CLUSTER_DIR" >"$dir/cluster"
    echo "Host=$PG_CLUSTER_DIR;Username=homeshop;Database=postgres" >"$dir/database"
  else
    echo "$HOMESHOP_DB" >"$dir/database"
  fi
  dotnet publish "$root/src/HomeShop.Server" -c Release -o "$dir/server" >"$dir/build.log" 2>&1 || { cat "$dir/build.log" >&2; return 1; }
  balancer_port >"$dir/port0"; balancer_port >"$dir/port1"; balancer_port >"$dir/listen"
  balancer_start_instance "$dir" 0 || return 1
  balancer_start_instance "$dir" 1 || return 1
  sed -e "s|@INSTANCE_A@|127.0.0.1:$(cat "$dir/port0")|" -e "s|@INSTANCE_B@|127.0.0.1:$(cat "$dir/port1")|" \
    -e "s|@LISTEN@|127.0.0.1:$(cat "$dir/listen")|" "$root/scripts/balancer/shop.conf" >"$dir/shop.conf"
  local user=""
  [ "$(id -u)" -eq 0 ] && user="user root;"
  sed -e "s|@DIR@|$dir|g" -e "s|@USER@|$user|" "$root/scripts/balancer/nginx.conf" >"$dir/nginx.conf"
  nohup "$nginx" -p "$dir" -c "$dir/nginx.conf" >"$dir/nginx.out" 2>&1 &
  echo $! >"$dir/nginx.pid.own"
  for _ in $(seq 1 100); do
    curl -sf -X POST "http://127.0.0.1:$(cat "$dir/listen")/health" >/dev/null 2>&1 && break
    sleep 0.1
  done
  export BALANCER_DIR="$dir"
  export HOMESHOP_BALANCER_URL="http://127.0.0.1:$(cat "$dir/listen")"
  echo "HomeShop behind nginx at $HOMESHOP_BALANCER_URL (instances on ports $(cat "$dir/port0") and $(cat "$dir/port1"); files in $dir)" >&2
}

balancer_rolling_restart() {
  local dir="$1" index pid
  for index in 0 1; do
    pid=$(cat "$dir/instance$index.pid")
    kill -TERM "$pid"
    while kill -0 "$pid" 2>/dev/null; do sleep 0.05; done
    echo "instance $index stopped" >&2
    balancer_start_instance "$dir" "$index" || return 1
    echo "instance $index serving again" >&2
    # nginx tries an instance that failed again after fail_timeout (2 s in shop.conf)
    sleep 2.5
  done
}

balancer_stop() {
  local dir="${1:-${BALANCER_DIR:-}}" pid
  [ -n "$dir" ] && [ -d "$dir" ] || return 0
  if [ -f "$dir/nginx.pid.own" ]; then
    pid=$(cat "$dir/nginx.pid.own")
    kill -QUIT "$pid" 2>/dev/null
    while kill -0 "$pid" 2>/dev/null; do sleep 0.05; done
  fi
  for index in 0 1; do
    [ -f "$dir/instance$index.pid" ] || continue
    pid=$(cat "$dir/instance$index.pid")
    kill -TERM "$pid" 2>/dev/null
    while kill -0 "$pid" 2>/dev/null; do sleep 0.05; done
  done
  if [ -f "$dir/cluster" ]; then bash "$(dirname "${BASH_SOURCE[0]}")/postgres-cluster.sh" stop "$(cat "$dir/cluster")"; fi
  rm -rf "$dir"
}

case "${1:-}" in
  install) balancer_nginx >/dev/null ;;
  start) shift; balancer_start "$@" ;;
  rolling-restart) shift; balancer_rolling_restart "$@" ;;
  stop) shift; balancer_stop "$@" ;;
  *) echo "usage: bash $0 install | source $0 start | bash $0 rolling-restart DIR | bash $0 stop DIR" >&2 ;;
esac
