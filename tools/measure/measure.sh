#!/usr/bin/env bash
# Gemfall against a plain Raylib window, side by side in one run, under Xvfb.
# Usage: tools/measure/measure.sh [display number, default 84]
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
disp=:${1:-84}
work=$(mktemp -d)
xvfb=
pulse=
trap 'kill $xvfb $pulse 2>/dev/null || true; rm -rf "$work"' EXIT

dotnet build "$root/src/Gemfall" -c Release -v q -nologo >/dev/null
dotnet build "$root/tools/measure/Baseline" -c Release -v q -nologo >/dev/null
game="$root/src/Gemfall/bin/Release/net10.0/Gemfall.dll"
# The package a player downloads: self-contained, trimmed, precompiled.
dotnet publish "$root/src/Gemfall" -c Release -r linux-x64 --self-contained -p:PublishTrimmed=true -v q -nologo -o "$work/package" >/dev/null
package="$work/package/Gemfall"
base="$root/tools/measure/Baseline/bin/Release/net10.0/Baseline.dll"

Xvfb "$disp" -screen 0 1280x1024x24 >/dev/null 2>&1 & xvfb=$!
export DISPLAY=$disp
# The runs without a sound server find none: not a server of the desktop this runs on either.
export PULSE_SERVER=unix:$work/no-server
sleep 1

# A sound server of our own, as on a desktop: PulseAudio with a sink that plays into nothing.
mkdir -p "$work/pulse/run"
HOME=$work/pulse XDG_RUNTIME_DIR=$work/pulse/run pulseaudio -n --daemonize=no --exit-idle-time=-1 \
  -L "module-null-sink sink_name=nowhere" \
  -L "module-native-protocol-unix socket=$work/pulse/native auth-anonymous=1" >"$work/pulse/log" 2>&1 & pulse=$!
server=unix:$work/pulse/native
for _ in $(seq 1 100); do [ -S "$work/pulse/native" ] && break; sleep 0.05; done

ms() { date +%s%3N; }
# Milliseconds since midnight of a log line's HH:MM:SS.mmm stamp (after the date).
stamp() { grep -o '[0-9][0-9]:[0-9][0-9]:[0-9][0-9]\.[0-9][0-9][0-9]' | head -1 | awk -F'[:.]' '{print (($1*60+$2)*60+$3)*1000+$4}'; }
today() { echo $(( $(ms) - $(date -d 'today 00:00' +%s)000 )); }
# Nanoseconds on a CPU, summed over the process's threads (schedstat is exact; the tick counts
# of /proc/PID/stat charge a thread that wakes on the timer a whole tick each time).
# Threads that end during the window are left out, so the sum is over threads alive at both ends.
snapshot() { for t in /proc/$1/task/*; do echo "${t##*/} $(cut -d' ' -f1 "$t/schedstat" 2>/dev/null || echo 0)"; done | sort; }
spent() { join "$1" "$2" | awk '{s += $3 - $2} END {printf "%.0f", s}'; }
percent() { awk -v d="$1" -v w="$2" 'BEGIN {printf "%.2f", 100 * d / 1e9 / w}'; }

# Starts a program and waits for its first game frame; sets pid, first and ready (ms after launch).
launch() {
  local out=$1; shift
  local at; at=$(today)
  "$@" >"$out" 2>&1 & pid=$!
  for _ in $(seq 1 300); do grep -q "First game frame drawn\|First frame drawn [0-9]* ms after start\.$" "$out" && break; sleep 0.02; done
  first=$(( $(grep "First frame drawn" "$out" | stamp) - at ))
  ready=$(( $(grep "First game frame drawn\|First frame drawn [0-9]* ms after start\.$" "$out" | stamp) - at ))
}

# Start-up and idle: start-up ms (to the first frame), RSS MiB, CPU % of a core over the
# window, ready ms (to the first frame of the game's own screen with everything on it; the
# baseline's first frame is both). probe NAME SETTLE WINDOW COMMAND...
probe() {
  local name=$1 settle=$2 window=$3; shift 3
  launch "$work/$name.out" "$@"
  sleep "$settle"
  snapshot $pid >"$work/a"; sleep "$window"; snapshot $pid >"$work/b"
  local rss; rss=$(awk '/VmRSS/ {print $2}' /proc/$pid/status)
  kill $pid; wait $pid 2>/dev/null || true
  echo "$name $first $((rss / 1024)) $(percent "$(spent "$work/a" "$work/b")" "$window") $ready"
}

# Idle with the sound server running: the game's CPU and the server's over the same window.
# sound NAME SETTLE WINDOW COMMAND...
sound() {
  local name=$1 settle=$2 window=$3; shift 3
  PULSE_SERVER=$server launch "$work/$name.out" "$@"
  sleep "$settle"
  snapshot $pid >"$work/a"; snapshot $pulse >"$work/pa"
  sleep "$window"
  snapshot $pid >"$work/b"; snapshot $pulse >"$work/pb"
  kill $pid; wait $pid 2>/dev/null || true
  echo "$name $(percent "$(spent "$work/a" "$work/b")" "$window") $(percent "$(spent "$work/pa" "$work/pb")" "$window")"
}

# Taps every pair of neighbouring gems of the 7 x 7 board of window $1 in turn, for $2 seconds,
# starting with a swap that makes a line on the board of --seed 1: swaps, lines and cascades.
swaps() {
  local wid=$1 end=$(( $(ms) + $2 * 1000 ))
  cx() { echo $(( 37 + (666 * (2 * $1 - 1)) / 20 )); }
  cy() { echo $(( 733 - (666 * (2 * $1 - 1)) / 20 )); }
  tap() { xdotool mousemove --window "$wid" "$(cx "$1")" "$(cy "$2")" mousedown 1 sleep 0.03 mouseup 1; }
  local pairs=("3 2 4 2") c r
  for r in 1 2 3 4 5 6 7; do for c in 1 2 3 4 5 6; do pairs+=("$c $r $((c + 1)) $r"); done; done
  for c in 1 2 3 4 5 6 7; do for r in 1 2 3 4 5 6; do pairs+=("$c $r $c $((r + 1))"); done; done
  while true; do
    for p in "${pairs[@]}"; do
      [ "$(ms)" -lt "$end" ] || return 0
      # shellcheck disable=SC2086
      set -- $p
      tap "$1" "$2"; sleep 0.05; tap "$3" "$4"; sleep 0.2
    done
  done
}

# Drawing while the board moves: the CPU of the window over the frames drawn in it, and the
# intervals between drawn frames, from the GEMFALL_FRAME_LOG the game and the baseline write
# (pauses of more than 100 ms between two animations left out). The baseline draws throughout.
# busy NAME WINDOW COMMAND...
busy() {
  local name=$1 window=$2; shift 2
  local frames="$work/$name.frames"
  GEMFALL_FRAME_LOG=$frames launch "$work/$name.out" "$@"
  sleep 2.5
  local tapper=
  if [ "$name" != "baseline" ]; then
    swaps "$(xdotool search --pid $pid | tail -1)" $((window + 1)) & tapper=$!
  fi
  sleep 0.5
  snapshot $pid >"$work/a"; local fa; fa=$(wc -l <"$frames")
  sleep "$window"
  snapshot $pid >"$work/b"; local fb; fb=$(wc -l <"$frames")
  [ -z "$tapper" ] || wait $tapper
  kill $pid; wait $pid 2>/dev/null || true
  sed -n "$((fa + 1)),${fb}p" "$frames" | awk 'NR > 1 && $1 - p <= 100 { print $1 - p } { p = $1 }' | sort -n >"$work/iv"
  local k; k=$(wc -l <"$work/iv")
  pct() { [ "$k" -gt 0 ] && sed -n "$(( k * $1 / 100 + 1 ))p" "$work/iv" || echo 0; }
  local mean; mean=$(awk '{s += $1} END {printf "%.2f", NR ? s / NR : 0}' "$work/iv")
  echo "$name $(spent "$work/a" "$work/b") $((fb - fa)) $(pct 50) $(pct 95) $(pct 99) $mean"
}

terms="$work/data"
mkdir -p "$terms"
printf '{\n  "ints": {\n    "terms_agree": 1011\n  },\n  "strings": {}\n}\n' >"$terms/prefs.json"
# The same with the music switched off ("pref_music" 0, its key as the game hides it).
silent="$work/silent"
mkdir -p "$silent"
printf '{\n  "ints": {\n    "terms_agree": 1011,\n    "NxcIAD4BGVMCBg==": 0\n  },\n  "strings": {}\n}\n' >"$silent/prefs.json"

results="$work/results"
sounds="$work/sounds"
frames="$work/busy"
for round in 1 2 3; do
  probe baseline 3 10 dotnet "$base" >>"$results"
  probe map 3 10 dotnet "$game" --data-dir "$terms" --size 540x960 --seed 1 >>"$results"
  probe package 3 10 "$package" --data-dir "$terms" --size 540x960 --seed 1 >>"$results"
  # The board settles in a second and a half; after 5 s of quiet the hint swells for 3 s and
  # rests. "quiet" is the stretch before the hint, "level" ten seconds once it rests.
  probe quiet 1.5 3 dotnet "$game" --data-dir "$terms" --size 540x960 --seed 1 --level 1 >>"$results"
  probe level 10 10 dotnet "$game" --data-dir "$terms" --size 540x960 --seed 1 --level 1 >>"$results"
  probe pkglevel 10 10 "$package" --data-dir "$terms" --size 540x960 --seed 1 --level 1 >>"$results"

  sound map-music 4 10 "$package" --data-dir "$terms" --size 540x960 --seed 1 >>"$sounds"
  sound map-silent 4 10 "$package" --data-dir "$silent" --size 540x960 --seed 1 >>"$sounds"
  sound level-music 10 10 "$package" --data-dir "$terms" --size 540x960 --seed 1 --level 1 >>"$sounds"
  sound level-silent 10 10 "$package" --data-dir "$silent" --size 540x960 --seed 1 --level 1 >>"$sounds"

  busy baseline 10 dotnet "$base" >>"$frames"
  busy swaps 10 dotnet "$game" --data-dir "$silent" --size 540x960 --seed 1 --level 1 >>"$frames"
  busy pkgswaps 10 "$package" --data-dir "$silent" --size 540x960 --seed 1 --level 1 >>"$frames"
done

# Medians of the three rounds, then ratios against the plain window.
awk '
  { n[$1]++; s[$1, n[$1]] = $2; r[$1, n[$1]] = $3; c[$1, n[$1]] = $4; g[$1, n[$1]] = $5 }
  function med(a, k,   x, y, z) { x = a[k, 1]; y = a[k, 2]; z = a[k, 3];
    if ((x - y) * (z - x) >= 0) return x; if ((y - x) * (z - y) >= 0) return y; return z }
  END {
    bs = med(s, "baseline"); br = med(r, "baseline"); bc = med(c, "baseline")
    printf "%-9s %9s %9s %8s %9s %12s %12s %10s\n", "", "start ms", "ready ms", "RSS MiB", "idle CPU", "start ratio", "ready ratio", "RSS ratio"
    split("baseline map package quiet level pkglevel", names, " ")
    for (i = 1; i <= 6; i++) { k = names[i]
      printf "%-9s %9d %9d %8d %8.2f%% %12.2f %12.2f %10.2f\n", k, med(s, k), med(g, k), med(r, k), med(c, k), med(s, k) / bs, med(g, k) / bs, med(r, k) / br }
  }' "$results"

echo
echo "Idle with a sound server (the package; music on and off): CPU of the game, of the server, of both"
awk '
  { n[$1]++; g[$1, n[$1]] = $2; p[$1, n[$1]] = $3; t[$1, n[$1]] = $2 + $3 }
  function med(a, k,   x, y, z) { x = a[k, 1]; y = a[k, 2]; z = a[k, 3];
    if ((x - y) * (z - x) >= 0) return x; if ((y - x) * (z - y) >= 0) return y; return z }
  END {
    printf "%-13s %8s %8s %8s\n", "", "game", "server", "both"
    split("map-music map-silent level-music level-silent", names, " ")
    for (i = 1; i <= 4; i++) { k = names[i]; printf "%-13s %7.2f%% %7.2f%% %7.2f%%\n", k, med(g, k), med(p, k), med(t, k) }
  }' "$sounds"

echo
echo "Drawing during scripted swaps and cascades on level 1 (10 s; the baseline draws every frame)"
awk '
  { n[$1]++; k = n[$1]; f[$1, k] = $2 / 1e6 / ($3 ? $3 : 1); d[$1, k] = $3; a[$1, k] = $4; b[$1, k] = $5; c[$1, k] = $6; m[$1, k] = $7 }
  function med(v, k,   x, y, z) { x = v[k, 1]; y = v[k, 2]; z = v[k, 3];
    if ((x - y) * (z - x) >= 0) return x; if ((y - x) * (z - y) >= 0) return y; return z }
  END {
    bf = med(f, "baseline")
    printf "%-9s %14s %8s %10s %10s %10s %12s %7s\n", "", "CPU per frame", "ratio", "frames", "p50 ms", "p95 ms", "p99 ms", "fps"
    split("baseline swaps pkgswaps", names, " ")
    for (i = 1; i <= 3; i++) { k = names[i]
      printf "%-9s %11.2f ms %7.2fx %10d %10.1f %10.1f %12.1f %7.1f\n", k, med(f, k), med(f, k) / bf, med(d, k), med(a, k), med(b, k), med(c, k), 1000 / med(m, k) }
  }' "$frames"
