#!/usr/bin/env bash
# Runs the app in a desktop window on its embedded shop server, after installing the GL
# libraries the window needs when they are missing. Extra arguments go to the app
# (for example --server-url http://127.0.0.1:5080).
set -uo pipefail
cd "$(dirname "$0")/.."
bash scripts/desktop-deps.sh
exec dotnet run --project src/HomeShop.Desktop -c Release -- "$@"
