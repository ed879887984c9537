#!/usr/bin/env bash
# The Windows package played under Wine on a virtual X server of its own: the first start with
# its terms card, the map, the settings card, the level card, level 1, one move by the mouse, the settings card,
# then the close request a window manager sends. Screenshots go to out/wine/, and the run fails
# when the game logs an error, keeps its data anywhere but %APPDATA%\Gemfall, shows the
# built-in font, ignores the move or does not close. Not part of CI (it takes a minute or two).
#
#   tools/wine/run.sh               publish win-x64 first, then play
#   tools/wine/run.sh --no-publish  play the package already in out/publish/win-x64
set -euo pipefail
cd "$(dirname "$0")/../.."
root="$PWD"

publish=true
case "${1:-}" in
  --no-publish) publish=false ;;
  "") ;;
  *) echo "usage: tools/wine/run.sh [--no-publish]" >&2; exit 2 ;;
esac

as_root() {
  if [ "$(id -u)" -eq 0 ]; then "$@"; else sudo "$@"; fi
}
if ! command -v wine >/dev/null || ! command -v Xvfb >/dev/null || ! command -v xdotool >/dev/null || ! command -v import >/dev/null; then
  as_root apt-get update
  as_root env DEBIAN_FRONTEND=noninteractive apt-get install -y wine wine64 xvfb xdotool x11-utils imagemagick
fi

if $publish || [ ! -f out/publish/win-x64/Gemfall.exe ]; then
  tools/publish.sh win-x64
fi

out="$root/out/wine"
mkdir -p "$out"
rm -f "$out"/*.png "$out"/*.log "$out/display"
export WINEPREFIX="$out/prefix" WINEDEBUG=-all WINEDLLOVERRIDES="mscoree,mshtml="

# A display number of our own, so that other X servers on the machine are left alone.
Xvfb -displayfd 5 -screen 0 1280x1024x24 -nolisten tcp 5>"$out/display" 2>"$out/xvfb.log" &
xvfb=$!
game=""
cleanup() {
  if [ -n "$game" ] && kill -0 "$game" 2>/dev/null; then kill "$game"; fi
  wineserver -k 2>/dev/null || true
  kill "$xvfb" 2>/dev/null || true
}
trap cleanup EXIT
for _ in $(seq 100); do
  [ -s "$out/display" ] && break
  sleep 0.1
done
[ -s "$out/display" ] || { echo "wine: Xvfb did not start (see $out/xvfb.log)" >&2; exit 1; }
export DISPLAY=":$(cat "$out/display")"

if [ ! -d "$WINEPREFIX/drive_c/windows" ]; then
  echo "wine: making the prefix in $WINEPREFIX"
  wineboot -i >"$out/wineboot.log" 2>&1
  wineserver -w
fi
# Every Windows has Arial (the game falls back on it for letters its own face lacks); Wine has
# none. Liberation Sans has Arial's metrics and is free.
fonts="$WINEPREFIX/drive_c/windows/Fonts"
liberation=/usr/share/fonts/truetype/liberation
if [ -f "$liberation/LiberationSans-Regular.ttf" ]; then
  cp "$liberation/LiberationSans-Regular.ttf" "$fonts/arial.ttf"
  cp "$liberation/LiberationSans-Bold.ttf" "$fonts/arialbd.ttf"
else
  echo "wine: no Liberation Sans (apt-get install fonts-liberation); the game will use its fallback" >&2
fi

data="$WINEPREFIX/drive_c/users/$(id -un)/AppData/Roaming/Gemfall"
rm -rf "$data"

cd out/publish/win-x64
wine Gemfall.exe --seed 1 >"$out/console.log" 2>&1 &
game=$!
cd "$root"

fail() {
  echo "wine: $*" >&2
  exit 1
}
window=""
for _ in $(seq 120); do
  window="$(xdotool search --onlyvisible --name '^Gemfall$' 2>/dev/null | head -1 || true)"
  [ -n "$window" ] && break
  kill -0 "$game" 2>/dev/null || fail "the game stopped before its window opened (see $out/console.log)"
  sleep 0.5
done
[ -n "$window" ] || fail "no window after 60 s"
xdotool windowfocus "$window"

shot() { # name, after waiting so long
  sleep "$2"
  import -window "$window" "$out/$1.png"
  echo "wine: $out/$1.png"
}
# A press held for a few frames, as a hand would, at a point of the 540x960 window.
click() {
  xdotool mousemove --window "$window" "$1" "$2"
  sleep 0.2
  xdotool mousedown 1
  sleep 0.12
  xdotool mouseup 1
}

shot 1-terms 6
click 270 712 # Accept
shot 2-map 2
click 492 45 # settings
shot 3-settings 1.5
xdotool key Escape
sleep 1
click 185 712 # level 1
shot 4-level-card 1.5
click 365 645 # Play
shot 5-level 3
# With seed 1 the board's fourth row reads ... yellow yellow green yellow: the green and the
# last yellow swap into a line of three.
click 405 500
sleep 0.4
click 472 500
shot 6-after-move 3
if [ "$(compare -metric AE "$out/5-level.png" "$out/6-after-move.png" null: 2>&1 || true)" = 0 ]; then
  fail "the move changed nothing on the screen"
fi
click 52 50 # leave the level
shot 7-leave-card 1.5

# The icon Explorer shows is the one in the .exe; the window's own is the one the game sets.
python3 tools/wine/icons.py out/publish/icon/gemfall.ico out/publish/win-x64/Gemfall.exe \
  "$(xprop -id "$window" -notype -f _NET_WM_ICON 32c _NET_WM_ICON)" "$out/8-window-icon.png" \
  || fail "the icons are not right"

python3 tools/window/xprobe.py close "$window"
for _ in $(seq 40); do
  kill -0 "$game" 2>/dev/null || break
  sleep 0.25
done
if kill -0 "$game" 2>/dev/null; then
  fail "the window did not close on the close request"
fi
if wait "$game"; then status=0; else status=$?; fi
game=""

cp "$data/gemfall.log" "$out/gemfall.log" 2>/dev/null || fail "no gemfall.log in %APPDATA%\\Gemfall ($data)"
[ -f "$data/prefs.json" ] || fail "no prefs.json in %APPDATA%\\Gemfall"
if grep " ERROR " "$out/gemfall.log"; then
  fail "the game logged the lines above"
fi
grep -q "Window closed" "$out/gemfall.log" || fail "the log does not end with the window closing"
[ "$status" -eq 0 ] || fail "the game exited with status $status"
echo "wine: played, closed with status 0; data in %APPDATA%\\Gemfall, log in $out/gemfall.log"
