#!/usr/bin/env bash
# Processor time of the desktop program over a measured window, under a virtual display of its own.
#   bench/window/cpu.sh SETTLE_S MEASURE_S [program arguments...]
# Starts Xvfb (1280x720), runs the built program (Release) with LP_NUM_THREADS=4, waits SETTLE_S seconds,
# then reads utime+stime (fields 14 and 15 of /proc/PID/stat) before and after MEASURE_S seconds and prints
# the processor seconds, the share of one core, and the resident memory at the end. With SHOT=FILE.png
# it also saves what the display shows at the end (xwd, from x11-apps); with WAIT_FOR=TEXT the settling
# starts once the program printed TEXT (a script's screenshot line); with SMAPS=FILE it keeps the program's
# /proc/PID/smaps at the end (what holds its resident memory). It stops both processes it started.
set -euo pipefail
settle=${1:?settle seconds}; measure=${2:?measure seconds}; shift 2
here=$(cd "$(dirname "$0")/../.." && pwd)
dll="$here/src/Orvane.Desktop/bin/Release/net10.0/Orvane.Desktop.dll"
[ -f "$dll" ] || { echo "build first: dotnet build src/Orvane.Desktop -c Release" >&2; exit 2; }
work=$(mktemp -d)
exec 3>"$work/display"
Xvfb -displayfd 3 -screen 0 "${SCREEN:-1280x720x24}" -nolisten tcp >"$work/xvfb.log" 2>&1 &
xvfb=$!
exec 3>&-
for _ in $(seq 100); do [ -s "$work/display" ] && break; sleep 0.1; done
display=":$(head -1 "$work/display")"
(cd "${WORKDIR:-$work}" && DISPLAY=$display LP_NUM_THREADS=4 exec dotnet "$dll" "$@" >"$work/out.log" 2>&1) &
app=$!
cleanup() { kill "$app" 2>/dev/null || true; for _ in $(seq 30); do kill -0 "$app" 2>/dev/null || break; sleep 0.1; done; kill -9 "$app" 2>/dev/null || true; wait "$app" 2>/dev/null || true; kill "$xvfb" 2>/dev/null || true; rm -rf "$work"; }
trap cleanup EXIT
ticks() { awk '{print $14 + $15}' "/proc/$app/stat"; }
if [ -n "${WAIT_FOR:-}" ]; then
  for _ in $(seq 1800); do grep -q -- "$WAIT_FOR" "$work/out.log" && break; kill -0 "$app" 2>/dev/null || break; sleep 0.1; done
  grep -q -- "$WAIT_FOR" "$work/out.log" || { echo "never saw \"$WAIT_FOR\":" >&2; tail -20 "$work/out.log" >&2; exit 1; }
fi
sleep "$settle"
kill -0 "$app" 2>/dev/null || { echo "the program ended early:" >&2; cat "$work/out.log" >&2; exit 1; }
a=$(ticks); sleep "$measure"; b=$(ticks)
hz=$(getconf CLK_TCK)
rss=$(awk '/VmRSS/ {print $2}' "/proc/$app/status")
[ -n "${SMAPS:-}" ] && cp "/proc/$app/smaps" "$SMAPS"
if [ -n "${SHOT:-}" ]; then
  xwd -root -silent -display "$display" >"$work/screen.xwd" && python3 "$here/bench/window/xwd2png.py" "$work/screen.xwd" "$SHOT"
fi
awk -v a="$a" -v b="$b" -v hz="$hz" -v s="$measure" -v rss="$rss" \
  'BEGIN { cpu = (b - a) / hz; printf "cpu %.2f s in %d s (%.3f cores), rss %.0f MB\n", cpu, s, cpu / s, rss / 1024 }'
