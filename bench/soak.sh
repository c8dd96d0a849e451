#!/usr/bin/env bash
# Memory over a long session in the real window: Xvfb, the game pinned to its own cores, a new player who
# closes the tutorial and then throws as the energy allows, takes each catch as a player does without a video
# (the interstitial closed once it can be, its countdown shortened to a second, then the collection screen's
# button), and waits at the meter while the energy refills. The resident size of the game's process is read
# from /proc at each checkpoint (minutes), with the throws made by then; the last line compares the last
# checkpoint with the first (goal: within 5 %).
#
#   bench/soak.sh [checkpoint-minutes...]   (default 10 30)
#
# SHOTS=DIR keeps a picture of the screen at each checkpoint; the game's log folder is named on the first line.
# CORES picks the cores (default 12,13), GAME_FLAGS passes more options to the game (e.g. --report-frame-times,
# whose summary is printed when the window closes: its "allocated" line gives the whole process's allocation over
# the last minute). IDLE=1 leaves the game at rest at the meter instead of throwing: with --report-frame-times that
# is the process's allocation at rest. It holds no lock: give it cores nothing else measures on.
#
# Needs: xvfb, xdotool, util-linux (taskset), the .NET SDK.
set -euo pipefail
cd "$(dirname "$0")/.."
[ $# -gt 0 ] && checkpoints=("$@") || checkpoints=(10 30)
cores=${CORES:-12,13}
for tool in Xvfb xdotool taskset; do
  command -v "$tool" >/dev/null || { echo "missing $tool (Debian packages: xvfb, xdotool, util-linux)" >&2; exit 1; }
done

dotnet build src/Deepcast.Desktop -c Release -nologo -v q >/dev/null
work=$(mktemp -d)
# A copy of the build, so that building again while the soak runs leaves the running game alone.
cp -r src/Deepcast.Desktop/bin/Release/net10.0 "$work/game"
display=:$((200 + RANDOM % 100))
Xvfb "$display" -screen 0 540x960x24 -nolisten tcp >"$work/xvfb.log" 2>&1 &
xvfb=$!
game=""
cleanup() {
  [ -n "$game" ] && kill "$game" 2>/dev/null || true
  kill "$xvfb" 2>/dev/null || true
  [ -n "${KEEP_LOG:-}" ] && cat "$work/data/logs/"deepcast.log* >"$KEEP_LOG" 2>/dev/null
  rm -rf "$work"
}
trap cleanup EXIT
export DISPLAY=$display
for _ in $(seq 50); do xdotool getdisplaygeometry >/dev/null 2>&1 && break; sleep 0.1; done

# exec, so that the process started in the background is the window itself: its pid is the one /proc is read for.
env HOME="$work" XDG_CONFIG_HOME="$work/config" XDG_DATA_HOME="$work/share" LP_NUM_THREADS=2 \
  taskset -c "$cores" dotnet "$work/game/deepcast.dll" --seed 7 --data-dir "$work/data" \
  --ad-interstitial-seconds 1 --report-first-frame ${GAME_FLAGS:-} >"$work/out.log" 2>&1 &
game=$!
for _ in $(seq 300); do grep -q "first frame drawn" "$work/out.log" && break; sleep 0.1; done
grep -q "first frame drawn" "$work/out.log" || { cat "$work/out.log" >&2; exit 1; }
window=$(xdotool search --sync --pid "$game" | head -1)
sleep 1
# A new player's first run opens with the tutorial over the sea; its button closes it.
xdotool mousemove --window "$window" 270 726 click 1
sleep 0.5

# The game's information lines go to its log files (the terminal has warnings and errors only).
echo "the game's log: $work/data/logs"
count() { cat "$work/data/logs/"deepcast.log* 2>/dev/null | grep -c "$1" || true; }
resident() { awk '/^VmRSS/ { print $2 }' "/proc/$game/status"; }

# One try at a throw: a click on the sea casts when there is energy (else the game says when the next comes),
# the lure is swept across the sea with the button held, then the catch is taken.
throw_once() {
  local opened over x=60 step=40 end
  opened=$(count 'The collection opens')
  over=$(count 'The collection is over')
  xdotool mousemove --window "$window" 270 450 click 1
  sleep 1.3
  xdotool mousemove --window "$window" 60 450 mousedown 1
  end=$((SECONDS + 9))
  while [ $SECONDS -lt $end ]; do
    x=$((x + step)); { [ $x -lt 40 ] || [ $x -gt 500 ]; } && step=$((-step))
    xdotool mousemove --window "$window" $x 450
    sleep 0.045
  done
  xdotool mousemove --window "$window" 270 450 mouseup 1
  for _ in $(seq 60); do [ "$(count 'The collection opens')" -gt "$opened" ] && break; sleep 0.1; done
  [ "$(count 'The collection opens')" -gt "$opened" ] || return 0
  for _ in $(seq 40); do
    [ "$(count 'The collection is over')" -gt "$over" ] && break
    xdotool mousemove --window "$window" 492 48 click 1
    sleep 0.25
    [ "$(count 'The collection is over')" -gt "$over" ] && break
    xdotool mousemove --window "$window" 270 580 click 1
    sleep 0.25
  done
  sleep 1
}

started=$SECONDS
first=""
for minutes in "${checkpoints[@]}"; do
  while [ $((SECONDS - started)) -lt $((minutes * 60)) ]; do
    kill -0 "$game" 2>/dev/null || { echo "the game stopped" >&2; tail -20 "$work/out.log" >&2; exit 1; }
    if [ -n "${IDLE:-}" ]; then sleep 1; else throw_once; fi
  done
  rss=$(resident)
  [ -z "$first" ] && first=$rss
  [ -n "${SHOTS:-}" ] && import -window root "$SHOTS/after-$minutes-minutes.png"
  echo "after $minutes minutes: resident $((rss / 1024)) MiB ($rss KiB), $(count 'The collection opens') throws brought up"
done
kill -TERM "$game"
wait "$game" || true
game=""
grep -E "frame times|frames over|every frame|allocated|exceptions" "$work/out.log" || true
awk -v a="$first" -v b="$rss" 'BEGIN { printf "resident size: last %.1f MiB over first %.1f MiB, %+.1f %% (goal: within 5 %%)\n", b / 1024, a / 1024, (b - a) * 100 / a }'
