#!/usr/bin/env bash
# Self-contained packages of the game: out/publish/<rid>/ is a folder that runs on a machine
# without .NET, and out/publish/gemfall-<version>-<rid>.tar.gz (.zip for Windows) carries it.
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

for rid in "${rids[@]}"; do
  dir="$out/$rid"
  name="gemfall-$version-$rid"
  rm -rf "$dir" "$out/$name" "$out/$name.zip" "$out/$name.tar.gz"
  extra=()
  if [ "$rid" = win-x64 ]; then
    extra+=("-p:ApplicationIcon=$PWD/$icons/gemfall.ico")
  fi
  echo "publish: $rid"
  dotnet publish src/Gemfall -c Release -r "$rid" --self-contained \
    -p:PublishTrimmed="$trim" -p:InvariantGlobalization=true -p:DebugType=none \
    -p:SatelliteResourceLanguages=en "${extra[@]}" -o "$dir" --nologo -v quiet
  cp "$icons/gemfall.png" "$dir/"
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
done
