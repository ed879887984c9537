#!/usr/bin/env bash
# Makes the game's display face once: Nunito (SIL OFL 1.1) from the npm registry's Fontsource
# package, its Latin, Latin Extended, Cyrillic and Cyrillic Extended parts merged into one TTF per
# weight, written into src/Gemfall.Game/content/fonts/ with the licence. Needs npm, woff2 and
# python3-fonttools (Debian: apt-get install woff2 python3-fonttools).
set -euo pipefail
cd "$(dirname "$0")/../.."
version="${1:-5.3.1}"
work="out/font"
dest="src/Gemfall.Game/content/fonts"
rm -rf "$work"
mkdir -p "$work" "$dest"
(cd "$work" && npm pack --silent "@fontsource/nunito@$version" >/dev/null && tar xzf fontsource-nunito-*.tgz)
subsets=(latin latin-ext cyrillic cyrillic-ext)
for pair in 600:SemiBold 800:ExtraBold; do
  weight="${pair%%:*}"
  name="${pair##*:}"
  parts=()
  for s in "${subsets[@]}"; do
    woff2_decompress "$work/package/files/nunito-$s-$weight-normal.woff2" >/dev/null
    parts+=("$work/package/files/nunito-$s-$weight-normal.ttf")
  done
  /usr/bin/python3 - "$dest/Nunito-$name.ttf" "${parts[@]}" <<'PY'
import sys
from fontTools.merge import Merger
Merger().merge(sys.argv[2:]).save(sys.argv[1])
PY
done
cp "$work/package/LICENSE" "$dest/OFL.txt"
ls -l "$dest"
