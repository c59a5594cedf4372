#!/usr/bin/env bash
# Runs the app in a desktop window on its embedded shop server, after installing the GL
# libraries the window needs when they are missing. Extra arguments go to the app
# (for example --server-url http://127.0.0.1:5080).
#
# The app is built only when something it is built from changed since the last build: a
# rebuild check by MSBuild costs seconds, this one a few milliseconds. Any file or folder under
# src/ (a folder's time changes when a file in it is added or removed) or a build setting newer
# than the built program counts as a change.
set -uo pipefail
cd "$(dirname "$0")/.."
bash scripts/desktop-deps.sh

app=src/HomeShop.Desktop/bin/Release/net10.0/HomeShop.Desktop.dll
stale() {
  [ -f "$app" ] || return 0
  [ -n "$(find src Directory.Build.props -newer "$app" -not -path '*/bin/*' -not -path '*/obj/*' -print -quit 2>/dev/null)" ]
}
if stale; then
  echo "Building the app (first run, or something under src/ changed)…" >&2
  dotnet build src/HomeShop.Desktop -c Release -nologo -v quiet -clp:ErrorsOnly || exit 1
  # A build that found nothing to do leaves the program's time alone; mark it as checked.
  touch "$app"
fi
exec dotnet "$app" "$@"
