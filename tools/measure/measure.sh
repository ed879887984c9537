#!/usr/bin/env bash
# Gemfall against a plain Raylib window, side by side in one run, under Xvfb.
# Usage: tools/measure/measure.sh [display number, default 84]
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
disp=:${1:-84}
work=$(mktemp -d)
trap 'kill $xvfb 2>/dev/null || true; rm -rf "$work"' EXIT

dotnet build "$root/src/Gemfall" -c Release -v q -nologo >/dev/null
dotnet build "$root/tools/measure/Baseline" -c Release -v q -nologo >/dev/null
game="$root/src/Gemfall/bin/Release/net10.0/Gemfall.dll"
# The package a player downloads: self-contained, trimmed, precompiled.
dotnet publish "$root/src/Gemfall" -c Release -r linux-x64 --self-contained -p:PublishTrimmed=true -v q -nologo -o "$work/package" >/dev/null
package="$work/package/Gemfall"
base="$root/tools/measure/Baseline/bin/Release/net10.0/Baseline.dll"

Xvfb "$disp" -screen 0 1280x1024x24 >/dev/null 2>&1 & xvfb=$!
export DISPLAY=$disp
sleep 1

ms() { date +%s%3N; }
# Milliseconds since midnight of a log line's HH:MM:SS.mmm stamp (after its date, where it has one).
stamp() { awk '{t = $1 ~ /^[0-9]+-/ ? $2 : $1; split(t, p, /[:.]/); print ((p[1]*60+p[2])*60+p[3])*1000+p[4]; exit}'; }
today() { echo $(( $(ms) - $(date -d 'today 00:00' +%s)000 )); }
# Nanoseconds on a CPU, summed over the process's threads (schedstat is exact; the tick counts
# of /proc/PID/stat charge a thread that wakes on the timer a whole tick each time).
# Threads that end during the window are left out, so the sum is over threads alive at both ends.
snapshot() { for t in /proc/$1/task/*; do echo "${t##*/} $(cut -d' ' -f1 "$t/schedstat" 2>/dev/null || echo 0)"; done | sort; }

# Runs a program, waits for its first drawn frame, lets it settle, then idles it: start-up ms
# (to the first frame), ready ms (to the first frame of the game's own screen; the baseline's
# first frame is both), RSS MiB, CPU % of a core over the window. probe NAME SETTLE WINDOW COMMAND...
probe() {
  local name=$1 settle=$2 window=$3; shift 3
  local out="$work/$name.out"
  local launch; launch=$(today)
  "$@" >"$out" 2>&1 & local pid=$!
  for _ in $(seq 1 300); do grep -q "First game frame drawn\|First frame drawn [0-9]* ms after start\.$" "$out" && break; sleep 0.02; done
  local first; first=$(grep "First frame drawn" "$out" | stamp)
  local ready; ready=$(grep "First game frame drawn\|First frame drawn [0-9]* ms after start\.$" "$out" | stamp)
  sleep "$settle"
  snapshot $pid >"$work/a"; sleep "$window"; snapshot $pid >"$work/b"
  local spent; spent=$(join "$work/a" "$work/b" | awk '{s += $3 - $2} END {printf "%.0f", s}')
  local rss; rss=$(awk '/VmRSS/ {print $2}' /proc/$pid/status)
  kill $pid; wait $pid 2>/dev/null || true
  echo "$name $((first - launch)) $((rss / 1024)) $(awk -v d="$spent" -v w="$window" 'BEGIN {printf "%.2f", 100 * d / 1e9 / w}') $((ready - launch))"
}

terms="$work/data"
mkdir -p "$terms"
printf '{\n  "ints": {\n    "terms_agree": 1011\n  },\n  "strings": {}\n}\n' >"$terms/prefs.json"

results="$work/results"
for round in 1 2 3; do
  probe baseline 3 10 dotnet "$base" >>"$results"
  probe map 3 10 dotnet "$game" --data-dir "$terms" --size 540x960 --seed 1 >>"$results"
  probe package 3 10 "$package" --data-dir "$terms" --size 540x960 --seed 1 >>"$results"
  # The board settles in a second and a half; after 5 s of quiet the hint swells for 3 s and
  # rests. "quiet" is the stretch before the hint, "level" ten seconds once it rests.
  probe quiet 1.5 3 dotnet "$game" --data-dir "$terms" --size 540x960 --seed 1 --level 1 >>"$results"
  probe level 10 10 dotnet "$game" --data-dir "$terms" --size 540x960 --seed 1 --level 1 >>"$results"
  probe pkglevel 10 10 "$package" --data-dir "$terms" --size 540x960 --seed 1 --level 1 >>"$results"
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
