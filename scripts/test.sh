#!/usr/bin/env bash
# Runs every test project of the solution. The desktop smoke test opens the real window under a
# virtual X server, so the packages for that are installed first when they are missing, as is
# nginx for the balancer test. The
# server tests run on SQLite and on PostgreSQL: unless HOMESHOP_TEST_POSTGRES already names a
# server, a throwaway PostgreSQL cluster (installed from Debian's packages when missing) is
# started for the run and stopped at the end.
set -uo pipefail
cd "$(dirname "$0")/.."
bash scripts/desktop-deps.sh --headless
# The balancer test runs the distribution's nginx in front of two server instances.
bash scripts/balancer.sh install || { [ -n "${CI:-}" ] && { echo "CI needs nginx for the balancer test" >&2; exit 1; }; }
if [ -z "${HOMESHOP_TEST_POSTGRES:-}" ]; then
  if source scripts/postgres-cluster.sh start; then
    trap 'bash scripts/postgres-cluster.sh stop "$PG_CLUSTER_DIR"' EXIT
  elif [ -n "${CI:-}" ]; then
    echo "CI needs the PostgreSQL cluster for the server tests" >&2
    exit 1
  else
    echo "No PostgreSQL cluster: the PostgreSQL runs of the server tests are skipped" >&2
  fi
fi
runner=()
if command -v xvfb-run >/dev/null 2>&1 && [ -z "${DISPLAY:-}" ]; then runner=(xvfb-run -a -s "-screen 0 1280x1024x24"); fi
"${runner[@]}" dotnet test HomeShop.sln -c Release --logger "console;verbosity=minimal"
