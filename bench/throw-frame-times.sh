#!/usr/bin/env bash
# Frame times of a whole throw in the real window: Xvfb, the game pinned to two cores
# (LP_NUM_THREADS=2 taskset -c 0,1), the meter stopped with the space bar, the lure swept across the sea
# with the mouse held down for the whole dive, then the window closed. The game prints the median and the
# 99th percentile of its frame times and of its draw-call issue.
#
#   bench/throw-frame-times.sh [seconds-per-throw] [throws]   (defaults 9 and 3)
#
# Each throw takes about 9 seconds at the first line level (cast, zoom, sink, pull, catch display). The
# figures cover the whole run, start-up included; with three throws the first second's start-up frames are
# well under one per cent of the samples, so the 99th percentile speaks for the throws. NO_SWEEP=1 throws
# without moving the mouse (each move is an xdotool process of its own).
#
# Needs: xvfb, xdotool, util-linux (taskset), the .NET SDK.
set -euo pipefail
cd "$(dirname "$0")/.."
seconds=${1:-9}
throws=${2:-3}
for tool in Xvfb xdotool taskset; do
  command -v "$tool" >/dev/null || { echo "missing $tool (Debian packages: xvfb, xdotool, util-linux)" >&2; exit 1; }
done

dotnet build src/Deepcast.Desktop -c Release -nologo -v q >/dev/null
work=$(mktemp -d)
display=:$((90 + RANDOM % 100))
Xvfb "$display" -screen 0 540x960x24 -nolisten tcp >"$work/xvfb.log" 2>&1 &
xvfb=$!
game=""
cleanup() {
  [ -n "$game" ] && kill "$game" 2>/dev/null || true
  kill "$xvfb" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT
export DISPLAY=$display
for _ in $(seq 50); do xdotool getdisplaygeometry >/dev/null 2>&1 && break; sleep 0.1; done

HOME=$work XDG_CONFIG_HOME=$work/config XDG_DATA_HOME=$work/share LP_NUM_THREADS=2 \
  taskset -c 0,1 dotnet src/Deepcast.Desktop/bin/Release/net10.0/deepcast.dll \
  --seed 7 --data-dir "$work/data" --report-first-frame --report-frame-times >"$work/out.log" 2>&1 &
game=$!
for _ in $(seq 300); do grep -q "first frame drawn" "$work/out.log" && break; sleep 0.1; done
grep "first frame drawn" "$work/out.log" || { cat "$work/out.log" >&2; exit 1; }
window=$(xdotool search --sync --pid "$game" | head -1)
sleep 1
for _ in $(seq "$throws"); do
  xdotool key --window "$window" space
  sleep 1.3
  xdotool mousemove --window "$window" 60 450 mousedown 1
  end=$((SECONDS + seconds))
  x=60; step=40
  while [ $SECONDS -lt $end ]; do
    x=$((x + step)); { [ $x -lt 40 ] || [ $x -gt 500 ]; } && step=$((-step))
    [ -z "${NO_SWEEP:-}" ] && xdotool mousemove --window "$window" $x 450
    sleep 0.045
  done
  # Let go over the water, away from the meter, then give the meter a moment to sweep again.
  xdotool mousemove --window "$window" 270 450 mouseup 1
  sleep 1
done
kill -TERM "$game"
wait "$game" || true
game=""
grep -E "frame times|draw issue" "$work/out.log"
