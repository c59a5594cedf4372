#!/usr/bin/env bash
# Installs the Debian packages the desktop window needs when they are missing: software GL for
# the window and, with "--headless", a virtual X server. Needs root (or sudo) only when
# something is missing; prints what it could not install and carries on.
set -uo pipefail
need=()
for pkg in libgl1 libglx-mesa0 libgl1-mesa-dri; do
  dpkg -s "$pkg" >/dev/null 2>&1 || need+=("$pkg")
done
if [ "${1:-}" = "--headless" ]; then
  command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
fi
[ ${#need[@]} -eq 0 ] && exit 0
command -v apt-get >/dev/null 2>&1 || { echo "missing packages: ${need[*]} (install them with your package manager)"; exit 0; }
sudo=()
[ "$(id -u)" -eq 0 ] || sudo=(sudo)
("${sudo[@]}" apt-get update -qq && DEBIAN_FRONTEND=noninteractive "${sudo[@]}" apt-get install -y -qq "${need[@]}") >/dev/null 2>&1 \
  || echo "could not install ${need[*]}; the desktop window may not open"
