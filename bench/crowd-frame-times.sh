#!/usr/bin/env bash
# The real renderer with a crowded sea: the game in the real window under Xvfb, pinned to two cores
# (CORES, default 0,1; software GL with two threads), the frame-rate cap lifted, with 0, 300, 1 000 and
# 3 000 fish kept swimming across the view (--fill-fish; the new player's tutorial left open over them),
# each for SECONDS, beside the reference window (one texture copied over the play area every frame) run
# as long. Prints each run's frame-work median and 99th percentile, and the part of it spent issuing the
# drawing on the processor (collecting, sorting and handing the quads to Raylib).
#
#   bench/crowd-frame-times.sh [seconds] [WxH]   (defaults 8 and 540x960)
#
# Needs: xvfb, util-linux (taskset), the .NET SDK.
set -euo pipefail
cd "$(dirname "$0")/.."
seconds=${1:-8}
size=${2:-540x960}
width=${size%x*}
height=${size#*x}
for tool in Xvfb taskset; do
  command -v "$tool" >/dev/null || { echo "missing $tool (Debian packages: xvfb, util-linux)" >&2; exit 1; }
done
dotnet build src/Deepcast.Desktop -c Release -nologo -v q >/dev/null
work=$(mktemp -d)
display=:$((90 + RANDOM % 100))
Xvfb "$display" -screen 0 "${width}x${height}x24" -nolisten tcp >"$work/xvfb.log" 2>&1 &
xvfb=$!
trap 'kill "$xvfb" 2>/dev/null || true; rm -rf "$work"' EXIT
export DISPLAY=$display
sleep 1

run() {
  local name=$1
  shift
  rm -rf "$work/data"
  env HOME="$work" XDG_CONFIG_HOME="$work/config" XDG_DATA_HOME="$work/share" LP_NUM_THREADS=2 taskset -c "${CORES:-0,1}" \
    dotnet src/Deepcast.Desktop/bin/Release/net10.0/deepcast.dll --data-dir "$work/data" --seed 7 --width "$width" --height "$height" \
    --uncapped --report-frame-times "$@" >"$work/out.log" 2>&1 &
  local game=$!
  sleep "$seconds"
  kill -TERM "$game"
  wait "$game" || true
  local issue
  issue=$(sed -n 's/^deepcast: draw issue over .* median \([0-9.]*\) ms, 99th percentile \([0-9.]*\) ms.*/; drawing issued in median \1 ms, p99 \2 ms/p' "$work/out.log")
  sed -n "s/^deepcast: frame work (the limiter's wait taken out) over \([0-9]*\) frames: median \([0-9.]*\) ms, 99th percentile \([0-9.]*\) ms.*/$name: \1 frames, median \2 ms, p99 \3 ms$issue/p" "$work/out.log"
}

run "reference window" --reference-window
for fish in 0 300 1000 3000; do
  if [ "$fish" = 0 ]; then run "game, no crowd"; else run "game, $fish fish" --fill-fish "$fish"; fi
done
