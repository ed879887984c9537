#!/usr/bin/env bash
# Retakes the README's pictures of a level, a cascade in four frames (select, swap, break and
# fall, settle), the win card and the lose card, at 540x960 and 1920x1080 (halved to 960x540),
# from the Release build under Xvfb:
#   tools/docs/shots.sh [out-dir]   (default out/shots; copy the ones you want into docs/img)
# Needs Xvfb, xdotool and ImageMagick. Each run has a fresh data folder with the terms accepted.
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
out=$(realpath -m "${1:-$root/out/shots}")
work=$(mktemp -d)
mkdir -p "$out"
dotnet build -c Release "$root/src/Gemfall" -v q -nologo >/dev/null
game="$root/src/Gemfall/bin/Release/net10.0/Gemfall.dll"
# The servers and games of both sizes' shells, ended at the end whatever happens.
trap 'for p in $(cat "$work/pids" 2>/dev/null); do kill "$p" 2>/dev/null || true; done; sleep 0.5; rm -rf "$work"' EXIT

# start DISPLAY SIZE LEVEL: a game on a virtual screen of its own; sets d, W and H for tap and grab.
start() {
  d=$1
  local size=$2 level=$3
  if [ -e "/tmp/.X$d-lock" ]; then echo "display :$d is taken; free it or change the numbers at the end" >&2; exit 1; fi
  mkdir -p "$work/$d"
  printf '{\n  "ints": {\n    "terms_agree": 1011\n  },\n  "strings": {}\n}\n' >"$work/$d/prefs.json"
  Xvfb ":$d" -screen 0 2000x1200x24 >/dev/null 2>&1 &
  echo $! >>"$work/pids"
  sleep 1
  DISPLAY=":$d" dotnet "$game" --data-dir "$work/$d" --size "$size" --seed 3 --level "$level" >"$work/$d.log" 2>&1 &
  local game_pid=$!
  echo $game_pid >>"$work/pids"
  for _ in $(seq 100); do grep -q "First game frame drawn" "$work/$d.log" && break; sleep 0.1; done
  DISPLAY=":$d" xdotool search --pid "$game_pid" | tail -1 >"$work/$d.wid"
  W=${size%x*} H=${size#*x}
}

# The 9:16 picture inside the window, and board cell (c, r) from the bottom left in it.
view() { local vh=$(( H < W * 16 / 9 ? H : W * 16 / 9 )); echo "$(( vh * 9 / 16 ))x$vh+$(( (W - vh * 9 / 16) / 2 ))+$(( (H - vh) / 2 ))"; }
tap() {
  local vh=$(( H < W * 16 / 9 ? H : W * 16 / 9 ))
  local x=$(( (W - vh * 9 / 16) / 2 + vh * (37 + 666 * (2 * $1 - 1) / 20) / 960 ))
  local y=$(( (H - vh) / 2 + vh * (733 - 666 * (2 * $2 - 1) / 20) / 960 ))
  DISPLAY=":$d" xdotool mousemove --window "$(cat "$work/$d.wid")" "$x" "$y" mousedown 1 sleep 0.03 mouseup 1
}
# swaps SECONDS: taps every pair of neighbouring gems in turn, for a stream of swaps and lines.
swaps() {
  local end=$((SECONDS + $1)) c r
  while [ $SECONDS -lt $end ]; do
    for r in 1 2 3 4 5 6 7; do for c in 1 2 3 4 5 6; do
      [ $SECONDS -lt $end ] || return 0
      tap $c $r; sleep 0.05; tap $((c + 1)) $r; sleep 0.2
      tap $r $c; sleep 0.05; tap $r $((c + 1)); sleep 0.2
    done; done
  done
}
# grab FILE: the window now (BMP is quick to take; converted later).
grab() { DISPLAY=":$d" import -window "$(cat "$work/$d.wid")" "$work/$1.bmp"; }
# finish NAME FULL: the picture as PNG, halved for the full HD window.
finish() {
  # 256 colours keep the files small, as the other pictures in docs/img.
  if [ "$2" = 1 ]; then convert "$work/$1.bmp" -resize 50% +dither -colors 256 "$out/$1.png"; else convert "$work/$1.bmp" +dither -colors 256 "$out/$1.png"; fi
}

# shoot DISPLAY SIZE SUFFIX
shoot() {
  local first=$1 size=$2 suffix=$3 half=0
  [ "$suffix" = "" ] || half=1
  # Level 1: the board of seed 3 settled, then the swap that lines up three blues in column 1,
  # whose fall makes a second line: the third frame has its points and the cascade's callout.
  start "$first" "$size" 1
  sleep 3
  grab "level$suffix"
  tap 1 5; sleep 0.35; grab "c1$suffix"
  tap 1 4; sleep 0.04; grab "c2$suffix"
  sleep 0.95; grab "c3$suffix"
  sleep 2.5; grab "c4$suffix"
  local v; v=$(view)
  for i in 1 2 3 4; do convert "$work/c$i$suffix.bmp" -crop "$v" +repage "$work/c$i$suffix.bmp"; done
  montage "$work/c1$suffix.bmp" "$work/c2$suffix.bmp" "$work/c3$suffix.bmp" "$work/c4$suffix.bmp" -tile 4x -geometry +2+0 -background '#0b0f2e' "$work/cascade$suffix.bmp"
  # The four frames side by side at half size, like the full HD pictures.
  finish "level$suffix" $half; finish "cascade$suffix" 1
  # Level 4, the bonus round, and level 3, against the clock, both left to run out (60 s each).
  # Level 3 against the clock, left alone: the lose card. Level 4, the bonus round, played for
  # its 60 s (after its one lesson page, whose tap lands on the card, off the board): the win card.
  start $((first + 2)) "$size" 3
  start $((first + 1)) "$size" 4
  sleep 1.5; tap 4 8; sleep 0.5
  swaps 56
  sleep 6
  grab "win$suffix"
  d=$((first + 2)); grab "lose$suffix"
  finish "win$suffix" $half; finish "lose$suffix" $half
}

shoot 61 540x960 "" &
shoot 71 1920x1080 "-1080" &
wait
ls "$out"
