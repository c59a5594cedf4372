#!/usr/bin/env bash
# The desktop window's CPU at rest: starts the built app in a private home, waits for the login
# screen (a first run: under its agreement dialog), optionally agrees and clicks a point of the
# window (a text field, to measure a blinking caret),
# and prints the process's CPU over the given seconds as a share of one core, with the load.
# Run it under a display:
#   xvfb-run -a -s "-screen 0 1280x1024x24" bash bench/scripts/idle-cpu.sh 60
#   xvfb-run -a -s "-screen 0 1280x1024x24" bash bench/scripts/idle-cpu.sh 60 click 269 443
# With PER_THREAD=1 it also prints the clock ticks each thread used (threads that ended meanwhile
# count in the total only). SETTLE=N gives the first, unmeasured run N seconds instead of 15.
set -euo pipefail
cd "$(dirname "$0")/../.."
seconds=${1:-60}
dll=src/HomeShop.Desktop/bin/Release/net10.0/HomeShop.Desktop.dll
[ -f "$dll" ] || { echo "build first: dotnet build -c Release src/HomeShop.Desktop" >&2; exit 1; }
home=$(mktemp -d)
trap 'rm -rf "$home"' EXIT
start() { HOME=$home XDG_DATA_HOME= XDG_CONFIG_HOME= dotnet "$dll" --scale 1 ${APP_ARGS:-} >> "$home/app.log" 2>&1 & pid=$!; }
# A first run seeds the embedded shop's database and draws its demo pictures in the background:
# the measured run is the second, as a returning shopper's (the agreement still to be accepted).
start; sleep "${SETTLE:-15}"; kill -TERM $pid; wait $pid || true
start; sleep 8
tap() { xdotool mousemove $((X + $1)) $((Y + $2)); xdotool mousedown 1; sleep 0.05; xdotool mouseup 1; }
if [ "${2:-}" = click ]; then
  eval "$(xdotool search --pid $pid | tail -1 | xargs xdotool getwindowgeometry --shell)"
  tap 372 704; sleep 1   # a first run: the agreement dialog's "同意" first
  tap "$3" "$4"; sleep 2
fi
threads() { for t in /proc/$pid/task/*; do echo "$(basename "$t") $(tr ' ' _ 2>/dev/null < "$t/comm") $(awk '{print $14+$15}' "$t/stat" 2>/dev/null)"; done | sort; }
[ -n "${PER_THREAD:-}" ] && threads > "$home/t0"
t0=$(awk '{print $14+$15}' /proc/$pid/stat); s0=$(date +%s.%N)
sleep "$seconds"
t1=$(awk '{print $14+$15}' /proc/$pid/stat); s1=$(date +%s.%N)
[ -n "${PER_THREAD:-}" ] && threads > "$home/t1"
echo "CPU $(echo "scale=3; ($t1-$t0)/$(getconf CLK_TCK)/($s1-$s0)*100" | bc) % of a core over $(printf %.1f "$(echo "$s1-$s0" | bc)") s; load $(cut -d' ' -f1-3 /proc/loadavg)"
[ -n "${PER_THREAD:-}" ] && join "$home/t0" "$home/t1" | awk '{d=$5-$3; if (d>0) print "  " d " ticks", $2}' | sort -rn
kill -TERM $pid; wait $pid || true
