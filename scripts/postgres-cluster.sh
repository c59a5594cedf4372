#!/usr/bin/env bash
# A throwaway PostgreSQL cluster for the server's tests and benchmarks, in a temporary folder,
# listening only on a Unix socket in that folder (so no port can clash with anything else).
#
#   source scripts/postgres-cluster.sh start [--durable]   # exports HOMESHOP_TEST_POSTGRES and PG_CLUSTER_DIR
#   bash scripts/postgres-cluster.sh stop DIR              # stops the cluster and removes the folder
#
# Installs Debian's postgresql package when it is missing. Run as root, the cluster belongs to the
# postgres user (the server refuses to run as root). Without --durable it skips fsync: the data is
# thrown away anyway, and the tests run faster.

pg_cluster_bin() {
  local bin
  bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)
  if [ -z "$bin" ] || [ ! -x "$bin/initdb" ]; then
    if [ "$(id -u)" -ne 0 ]; then echo "postgresql is not installed (apt-get install -y postgresql as root)" >&2; return 1; fi
    echo "Installing postgresql…" >&2
    (apt-get install -y postgresql >/dev/null 2>&1 || { apt-get update >/dev/null 2>&1 && apt-get install -y postgresql >/dev/null 2>&1; }) \
      || { echo "apt-get install postgresql failed" >&2; return 1; }
    bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)
  fi
  echo "$bin"
}

pg_cluster_start() {
  local durable=0
  [ "${1:-}" = "--durable" ] && durable=1
  local bin dir as=()
  bin=$(pg_cluster_bin) || return 1
  dir=$(mktemp -d /tmp/homeshop-pg.XXXXXX)
  if [ "$(id -u)" -eq 0 ]; then
    chown postgres: "$dir"
    as=(runuser -u postgres --)
  fi
  local settings=(-c listen_addresses= -c "unix_socket_directories=$dir" -c max_connections=400 -c shared_buffers=128MB)
  [ "$durable" -eq 0 ] && settings+=(-c fsync=off -c synchronous_commit=off -c full_page_writes=off)
  "${as[@]}" "$bin/initdb" -D "$dir/data" -U homeshop --auth=trust -E UTF8 --locale=C.UTF-8 >"$dir/initdb.log" 2>&1 \
    || { cat "$dir/initdb.log" >&2; return 1; }
  "${as[@]}" "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -o "${settings[*]}" start >/dev/null \
    || { cat "$dir/server.log" >&2; return 1; }
  export PG_CLUSTER_DIR="$dir"
  export HOMESHOP_TEST_POSTGRES="Host=$dir;Port=5432;Username=homeshop;Database=postgres;Maximum Pool Size=40"
  echo "PostgreSQL test cluster in $dir" >&2
}

pg_cluster_stop() {
  local dir="${1:-${PG_CLUSTER_DIR:-}}" bin as=()
  [ -n "$dir" ] && [ -d "$dir/data" ] || return 0
  bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)
  [ "$(id -u)" -eq 0 ] && as=(runuser -u postgres --)
  "${as[@]}" "$bin/pg_ctl" -D "$dir/data" -m fast -w stop >/dev/null 2>&1
  rm -rf "$dir"
}

case "${1:-}" in
  start) shift; pg_cluster_start "$@" ;;
  stop) shift; pg_cluster_stop "$@" ;;
  *) echo "usage: source $0 start [--durable] | bash $0 stop DIR" >&2 ;;
esac
