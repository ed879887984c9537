#!/usr/bin/env bash
# Self-contained packages of the game: out/publish/<rid>/ is a folder that runs on a machine
# without .NET, and out/publish/gemfall-<version>-<rid>.tar.gz (.zip for Windows) carries it.
# On macOS the folder holds Gemfall.app; for Linux there is also gemfall_<version>_amd64.deb
# (when dpkg-deb is at hand), which tools/linux/check-deb.sh checks.
#
#   tools/publish.sh                    linux-x64, win-x64, osx-x64 and osx-arm64
#   tools/publish.sh linux-x64 ...      only these
#   GEMFALL_TRIM=false tools/publish.sh ship the whole framework instead of the trimmed one
#
# Trimming is safe here: the game builds its objects from templates in code and reads its
# content with XLinq and JsonDocument, with no reflection, and the trimmer reports nothing. The
# invariant culture is all the game formats with, so the ICU data stays out too.
set -euo pipefail
cd "$(dirname "$0")/.."

all=(linux-x64 win-x64 osx-x64 osx-arm64)
rids=("$@")
if [ ${#rids[@]} -eq 0 ]; then
  rids=("${all[@]}")
fi
for rid in "${rids[@]}"; do
  case " ${all[*]} " in
    *" $rid "*) ;;
    *) echo "publish: unknown runtime '$rid' (one of: ${all[*]})" >&2; exit 2 ;;
  esac
done
trim="${GEMFALL_TRIM:-true}"
version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props)"
out=out/publish
icons="$out/icon"
mkdir -p "$out"

dotnet run --project tools/icon -c Release -- "$icons"

archive_zip() { # folder zipfile, both relative to $out
  if command -v zip >/dev/null; then
    (cd "$out" && zip -qr "$2" "$1")
  else
    (cd "$out" && python3 -m zipfile -c "$2" "$1")
  fi
}

# The Linux folder as a Debian package: the game under /opt/gemfall, `gemfall` on the path, and
# the menu entry, icons and AppStream description that put it in the desktop's menu.
deb_package() {
  if ! command -v dpkg-deb >/dev/null; then
    echo "publish: no dpkg-deb on this machine, so no .deb" >&2
    return 0
  fi
  local id=net.gemfall.Gemfall root="$out/deb" deb="$out/gemfall_${version}_amd64.deb"
  rm -rf "$root" "$deb"
  mkdir -p "$root/DEBIAN" "$root/opt" "$root/usr/bin" "$root/usr/share/applications" \
    "$root/usr/share/metainfo" "$root/usr/share/icons"
  cp -r "$out/linux-x64" "$root/opt/gemfall"
  # Relative, so that an unpacked copy works as well as the installed one.
  ln -s ../../opt/gemfall/Gemfall "$root/usr/bin/gemfall"
  cp "tools/linux/$id.desktop" "$root/usr/share/applications/"
  sed -e "s/@VERSION@/$version/" -e "s/@DATE@/$(git log -1 --format=%cs 2>/dev/null || date -u +%F)/" \
    "tools/linux/$id.metainfo.xml" >"$root/usr/share/metainfo/$id.metainfo.xml"
  cp -r "$icons/hicolor" "$root/usr/share/icons/"
  chmod -R u=rwX,go=rX "$root"
  cat >"$root/DEBIAN/control" <<EOF
Package: gemfall
Version: $version
Architecture: amd64
Maintainer: The Gemfall developers <developers@gemfall.net>
Installed-Size: $(du -sk --exclude=DEBIAN "$root" | cut -f1)
Depends: libc6, libgcc-s1, libstdc++6, libgl1, libx11-6, libxrandr2, libxinerama1, libxcursor1, libxi6
Recommends: libasound2
Section: games
Priority: optional
Description: match-three puzzle game
 Swap two neighbouring gems to line up three or more of a colour, clear each
 board's goal within the moves or the seconds you have, and earn up to three
 stars on each of the forty levels of the map.
EOF
  dpkg-deb --root-owner-group -Zxz --build "$root" "$deb" >/dev/null
  rm -rf "$root"
  echo "publish: $deb ($(du -h "$deb" | cut -f1))"
}

# The macOS folder's Gemfall.app: the published files in Contents/MacOS, the icon in Resources.
app_bundle() { # dir
  local app="$1/Gemfall.app"
  mkdir -p "$app/Contents/Resources"
  cp "$icons/gemfall.icns" "$app/Contents/Resources/"
  cat >"$app/Contents/Info.plist" <<EOF
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleName</key><string>Gemfall</string>
  <key>CFBundleDisplayName</key><string>Gemfall</string>
  <key>CFBundleIdentifier</key><string>net.gemfall.Gemfall</string>
  <key>CFBundleVersion</key><string>$version</string>
  <key>CFBundleShortVersionString</key><string>$version</string>
  <key>CFBundlePackageType</key><string>APPL</string>
  <key>CFBundleExecutable</key><string>Gemfall</string>
  <key>CFBundleIconFile</key><string>gemfall</string>
  <key>LSApplicationCategoryType</key><string>public.app-category.puzzle-games</string>
  <key>LSMinimumSystemVersion</key><string>12.0</string>
  <key>NSHighResolutionCapable</key><true/>
</dict>
</plist>
EOF
}

for rid in "${rids[@]}"; do
  dir="$out/$rid"
  name="gemfall-$version-$rid"
  rm -rf "$dir" "$out/$name" "$out/$name.zip" "$out/$name.tar.gz"
  extra=()
  if [ "$rid" = win-x64 ]; then
    extra+=("-p:ApplicationIcon=$PWD/$icons/gemfall.ico")
  fi
  files="$dir"
  case "$rid" in
    osx-*) files="$dir/Gemfall.app/Contents/MacOS" ;;
  esac
  echo "publish: $rid"
  dotnet publish src/Gemfall -c Release -r "$rid" --self-contained \
    -p:PublishTrimmed="$trim" -p:InvariantGlobalization=true -p:DebugType=none \
    -p:SatelliteResourceLanguages=en "${extra[@]}" -o "$files" --nologo -v quiet
  case "$rid" in
    osx-*) app_bundle "$dir" ;;
    *) cp "$icons/gemfall.png" "$dir/" ;;
  esac
  if [ "$rid" = win-x64 ]; then
    cp "$icons/gemfall.ico" "$dir/"
    cp -r "$dir" "$out/$name"
    archive_zip "$name" "$name.zip"
    rm -rf "${out:?}/$name"
    echo "publish: $out/$name.zip ($(du -sh "$dir" | cut -f1) unpacked, $(du -h "$out/$name.zip" | cut -f1) packed)"
  else
    tar -czf "$out/$name.tar.gz" -C "$out" --transform "s,^$rid,$name," "$rid"
    echo "publish: $out/$name.tar.gz ($(du -sh "$dir" | cut -f1) unpacked, $(du -h "$out/$name.tar.gz" | cut -f1) packed)"
  fi
  if [ "$rid" = linux-x64 ]; then
    deb_package
  fi
done
