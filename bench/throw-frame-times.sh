#!/usr/bin/env bash
# Frame times of a whole throw in the real window: Xvfb, the game pinned to two cores
# (LP_NUM_THREADS=2 taskset -c $CORES, default 0,1), the meter stopped with a click in the sea, the lure swept across the sea
# with the mouse held down for the whole dive, then the window closed. The game prints the median and the
# 99th percentile of its frame times and of its draw-call issue. After each throw the catch is taken as a
# player takes it without a video: the interstitial over the collection screen closed once it can be (its
# countdown shortened to a second), then the screen's button pressed. Right after the game, a bare Raylib
# window (one that only clears) runs as long on the same cores and display: its 99th percentile is the
# yardstick, and the last line is the game's 99th percentile over the bare window's (goal: at most 1.1).
# The machine's load changes from minute to minute, so repeat the pair (third argument) and quote the range.
# Beside the percentiles the game accounts for its frames over 18 ms: which part of the frame took longest
# (the scene's update, the drawing, showing the frame, the host's own work), what happened in them (garbage
# collections, methods compiled, sprites uploaded, the font atlas, the still part of the world drawn anew,
# log lines) and where the throw stood; LONG_FRAMES=FILE keeps one line per long frame in FILE.N for round N.
#
#   bench/throw-frame-times.sh [seconds-per-throw] [throws] [rounds]   (defaults 9, 3 and 1)
#
# Each throw takes about 9 seconds at the first line level (cast, zoom, sink, pull, catch display), and the
# collection a few more. The figures cover the whole run, start-up included; with three throws the first
# second's start-up frames are well under one per cent of the samples, so the 99th percentile speaks for
# the throws. NO_SWEEP=1 throws without moving the mouse (each move is an xdotool process of its own).
# UNCAPPED=1 lifts the frame-rate cap in both windows and takes as the yardstick the reference window, which
# copies one texture over the whole play area every frame (the least any picture of the game costs): the
# last line is then the game's frame-work p99 over the reference window's (goal: at most 2).
# PLOT=FILE.png draws each round's frame times, game and yardstick, long frames marked (FILE.N.png for round
# N > 1), with bench/Deepcast.FramePlot. Each round also counts the frames after the first second over 1.5
# frame periods (25 ms; goal: none).
# GAME_FLAGS passes more options to the game, e.g. GAME_FLAGS=--check-drawing to compare every frame drawn
# from the kept picture with the frame drawn whole over the same throws (slow: its frame times say nothing).
#
# Needs: xvfb, xdotool, util-linux (taskset), the .NET SDK.
set -euo pipefail
cd "$(dirname "$0")/.."
seconds=${1:-9}
throws=${2:-3}
rounds=${3:-1}
size=${SIZE:-540x960}
width=${size%x*}
height=${size#*x}
# Window coordinates are written for 540×960 and scaled to the window.
at() { echo $(($1 * width / 540)) $(($2 * height / 960)); }
for tool in Xvfb xdotool taskset; do
  command -v "$tool" >/dev/null || { echo "missing $tool (Debian packages: xvfb, xdotool, util-linux)" >&2; exit 1; }
done

dotnet build src/Deepcast.Desktop -c Release -nologo -v q >/dev/null
[ -n "${PLOT:-}" ] && dotnet build bench/Deepcast.FramePlot -c Release -nologo -v q >/dev/null
if [ -n "${UNCAPPED:-}" ]; then
  cap=--uncapped yardstick="--reference-window --uncapped" yardname="reference window" goal=2
else
  cap="" yardstick=--bare-window yardname="bare window" goal=1.1
fi
work=$(mktemp -d)
display=:$((90 + RANDOM % 100))
Xvfb "$display" -screen 0 ${width}x${height}x24 -nolisten tcp >"$work/xvfb.log" 2>&1 &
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

# Both windows run in the same surroundings: pinned to the same two cores, software GL with two threads.
# exec, so that the process started in the background is the window itself and hears the termination signal.
pinned() { exec env HOME="$work" XDG_CONFIG_HOME="$work/config" XDG_DATA_HOME="$work/share" LP_NUM_THREADS=2 taskset -c "${CORES:-0,1}" "$@"; }
p99() { sed -n 's/.*frame times over .*99th percentile \([0-9.]*\) ms.*/\1/p' "$1"; }

bare_window() {
  pinned dotnet src/Deepcast.Desktop/bin/Release/net10.0/deepcast.dll $yardstick --width "$width" --height "$height" \
    --report-frame-times --frame-times-file "$work/bare.frames" >"$work/bare.log" 2>&1 &
  game=$!
  sleep "$1"
  kill -TERM "$game"
  wait "$game" || true
  game=""
  p99 "$work/bare.log" | grep -q . || { cat "$work/bare.log" >&2; exit 1; }
}

# The collection screen after a throw that brought something up: the ad's close button at the top right
# once it shows, then the button under the card, until the game says the collection is over.
take_the_catch() {
  local opened=$1 over=$2
  for _ in $(seq 60); do
    [ "$(grep -c 'The collection opens' "$work/out.log")" -gt "$opened" ] && break
    sleep 0.1
  done
  [ "$(grep -c 'The collection opens' "$work/out.log")" -gt "$opened" ] || return 0
  for _ in $(seq 40); do
    [ "$(grep -c 'The collection is over' "$work/out.log")" -gt "$over" ] && return 0
    xdotool mousemove --window "$window" $(at 492 48) click 1
    sleep 0.25
    [ "$(grep -c 'The collection is over' "$work/out.log")" -gt "$over" ] && return 0
    xdotool mousemove --window "$window" $(at 270 580) click 1
    sleep 0.25
  done
}

throw_game() {
  rm -rf "$work/data"
  pinned dotnet src/Deepcast.Desktop/bin/Release/net10.0/deepcast.dll --seed 7 --data-dir "$work/data" \
    --ad-interstitial-seconds 1 --width "$width" --height "$height" --report-first-frame --report-frame-times --report-long-frames \
    --frame-times-file "$work/game.frames" $cap ${GAME_FLAGS:-} >"$work/out.log" 2>&1 &
  game=$!
  for _ in $(seq 300); do grep -q "first frame drawn" "$work/out.log" && break; sleep 0.1; done
  grep -q "first frame drawn" "$work/out.log" || { cat "$work/out.log" >&2; exit 1; }
  window=$(xdotool search --sync --pid "$game" | head -1)
  sleep 1
  # A new player's first run opens with the tutorial over the sea; its button closes it.
  xdotool mousemove --window "$window" $(at 270 726) click 1
  sleep 0.5
  for _ in $(seq "$throws"); do
    local opened over
    opened=$(grep -c 'The collection opens' "$work/out.log" || true)
    over=$(grep -c 'The collection is over' "$work/out.log" || true)
    xdotool mousemove --window "$window" $(at 270 450) click 1
    sleep 1.3
    xdotool mousemove --window "$window" $(at 60 450) mousedown 1
    end=$((SECONDS + seconds))
    x=60; step=40
    while [ $SECONDS -lt $end ]; do
      x=$((x + step)); { [ $x -lt 40 ] || [ $x -gt 500 ]; } && step=$((-step))
      [ -z "${NO_SWEEP:-}" ] && xdotool mousemove --window "$window" $(at $x 450)
      sleep 0.045
    done
    # Let go over the water, away from the meter, then give the meter a moment to sweep again.
    xdotool mousemove --window "$window" $(at 270 450) mouseup 1
    take_the_catch "$opened" "$over"
    sleep 1
  done
  kill -TERM "$game"
  wait "$game" || true
  game=""
}

for round in $(seq "$rounds"); do
  started=$SECONDS
  throw_game
  bare_window $((SECONDS - started))
  echo "round $round"
  sed -n "s/^deepcast: frame times/$yardname: frame times/p" "$work/bare.log"
  grep -E "first frame drawn|frame times|frame work|draw issue|frames over|every frame|allocated on the main thread|drawing check" "$work/out.log" | grep -v "long frame" || true
  late() { awk 'NR > 1 && $1 >= 1 && $2 > 25 { n++ } END { print n + 0 }' "$1"; }
  echo "frames after the first second over 25 ms: game $(late "$work/game.frames"), $yardname $(late "$work/bare.frames") (goal: none)"
  if [ -n "${PLOT:-}" ]; then
    plot=$PLOT; [ "$round" -gt 1 ] && plot=${PLOT%.png}.$round.png
    dotnet bench/Deepcast.FramePlot/bin/Release/net10.0/Deepcast.FramePlot.dll "$plot" \
      "Whole throws at ${width}x${height}${cap:+, uncapped}, round $round" 18 25 game="$work/game.frames" "$yardname=$work/bare.frames"
    echo "plot: $plot"
  fi
  if [ -n "${LONG_FRAMES:-}" ]; then grep "long frame" "$work/out.log" >"$LONG_FRAMES.$round" || true; fi
  bare=$(p99 "$work/bare.log")
  played=$(p99 "$work/out.log")
  awk -v g="$played" -v b="$bare" -v y="$yardname" -v goal="$goal" 'BEGIN { printf "frame p99: game %.3f ms, %s %.3f ms, ratio %.3f (goal at most %s)\n", g, y, b, g / b, goal }'
done
