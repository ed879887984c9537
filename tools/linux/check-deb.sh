#!/usr/bin/env bash
# Checks the Debian package that tools/publish.sh builds: what it holds, that its menu entry and
# AppStream description validate, and that the game starts from an unpacked copy through the
# `gemfall` command and draws its first screen under a virtual X server.
#
#   tools/linux/check-deb.sh [DEB]   default: the newest out/publish/gemfall_*_amd64.deb
#
# Not part of CI: building the package takes a minute. It needs dpkg-deb, desktop-file-validate
# (desktop-file-utils), appstreamcli (appstream) and xvfb-run.
set -euo pipefail
cd "$(dirname "$0")/../.."

deb="${1:-$(ls -t out/publish/gemfall_*_amd64.deb 2>/dev/null | head -1 || true)}"
if [ -z "$deb" ] || [ ! -f "$deb" ]; then
  echo "check-deb: no package; build one with tools/publish.sh linux-x64" >&2
  exit 2
fi
for tool in dpkg-deb desktop-file-validate appstreamcli xvfb-run; do
  if ! command -v "$tool" >/dev/null; then
    echo "check-deb: $tool is not installed" >&2
    exit 2
  fi
done

id=net.gemfall.Gemfall
failures=0
fail() {
  echo "check-deb: FAIL $*"
  failures=$((failures + 1))
}

listing="$(dpkg-deb -c "$deb")"
contains() { # path, as dpkg-deb -c shows it after "./"
  grep -qE "[[:space:]]\./$1( -> .*)?\$" <<<"$listing" || fail "$deb does not hold /$1"
}
contains opt/gemfall/Gemfall
contains opt/gemfall/Gemfall.dll
contains opt/gemfall/libraylib.so
contains usr/bin/gemfall
contains "usr/share/applications/$id.desktop"
contains "usr/share/metainfo/$id.metainfo.xml"
for size in 16 24 32 48 64 128 256 512; do
  contains "usr/share/icons/hicolor/${size}x$size/apps/gemfall.png"
done
grep -E "\./opt/gemfall/Gemfall\$" <<<"$listing" | grep -q "^-rwxr-xr-x root/root" ||
  fail "/opt/gemfall/Gemfall is not an executable owned by root"
# Links show as rwxrwxrwx whatever they point at.
odd="$(grep -vE "^([d-]r[w-][x-]r-[x-]r-[x-]|lrwxrwxrwx) root/root " <<<"$listing" || true)"
if [ -n "$odd" ]; then
  fail "files not owned by root or writable by others:"
  echo "$odd"
fi

for field in Package Version Architecture Maintainer Depends Description; do
  dpkg-deb -f "$deb" "$field" | grep -q . || fail "the control file has no $field"
done

tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT
dpkg-deb -x "$deb" "$tmp/root"
desktop="$tmp/root/usr/share/applications/$id.desktop"
metainfo="$tmp/root/usr/share/metainfo/$id.metainfo.xml"
desktop-file-validate "$desktop" || fail "desktop-file-validate"
appstreamcli validate --no-net "$metainfo" || fail "appstreamcli validate"
grep -qx "Exec=gemfall" "$desktop" || fail "the menu entry does not start the gemfall command"
grep -qx "Icon=gemfall" "$desktop" || fail "the menu entry's icon is not gemfall"
grep -q "<launchable type=\"desktop-id\">$id.desktop</launchable>" "$metainfo" ||
  fail "the metainfo does not name the menu entry"
for size in 16 24 32 48 64 128 256 512; do
  file -b "$tmp/root/usr/share/icons/hicolor/${size}x$size/apps/gemfall.png" | grep -q "PNG image data, $size x $size" ||
    fail "the ${size}x$size icon is not a $size-pixel PNG"
done

# The command on the path, from the unpacked copy.
gemfall="$tmp/root/usr/bin/gemfall"
version="$("$gemfall" --version)" || fail "gemfall --version failed"
[ "$version" = "Gemfall $(dpkg-deb -f "$deb" Version)" ] || fail "gemfall --version says '$version'"
if timeout 120 xvfb-run -a -s "-screen 0 1280x1024x24" \
    "$gemfall" --data-dir "$tmp/data" --screenshot "$tmp/shot.png" --frames 30 >"$tmp/run.log" 2>&1; then
  file -b "$tmp/shot.png" | grep -q "PNG image data, 540 x 960" || fail "no 540x960 screenshot"
  if grep " ERROR " "$tmp/data/gemfall.log"; then
    fail "the game logged errors"
  fi
  mkdir -p out
  cp "$tmp/shot.png" out/deb-first-screen.png
else
  fail "the game did not start from the unpacked copy:"
  cat "$tmp/run.log"
fi

if [ "$failures" -ne 0 ]; then
  echo "check-deb: $failures failed"
  exit 1
fi
echo "check-deb: $deb holds the game, the gemfall command, the menu entry, 8 icons and the metainfo; both validate, and the unpacked game starts (out/deb-first-screen.png)"
