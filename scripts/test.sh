#!/usr/bin/env bash
# Runs every test project of the solution. The desktop smoke test opens the real window under a
# virtual X server, so the packages for that are installed first when they are missing.
set -uo pipefail
cd "$(dirname "$0")/.."
bash scripts/desktop-deps.sh --headless
runner=()
if command -v xvfb-run >/dev/null 2>&1 && [ -z "${DISPLAY:-}" ]; then runner=(xvfb-run -a -s "-screen 0 1280x1024x24"); fi
"${runner[@]}" dotnet test HomeShop.sln -c Release --logger "console;verbosity=minimal"
