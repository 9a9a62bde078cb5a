#!/usr/bin/env bash
# Screenshots of three career levels in each environment (the level number picks the environment: (N-1) mod 4),
# each taken 6 s into its replay, in a 1280 x 720 window at the quality the game picks (or QUALITY=0|1|2).
# Compare two sets side by side: bench/tools/level-shots.sh before; (change); bench/tools/level-shots.sh after;
# then montage or open both folders.
#   xvfb-run -a -s "-screen 0 1280x720x24 -noreset" bash bench/tools/level-shots.sh OUT_DIR
set -euo pipefail
out=${1:?usage: level-shots.sh OUT_DIR}
root=$(cd "$(dirname "$0")/../.." && pwd)
mkdir -p "$out"
dotnet build -c Release --nologo -v q "$root/src/Skarvel" >/dev/null
game="$root/src/Skarvel/bin/Release/net10.0/Skarvel.dll"
for level in 01 09 21 02 10 22 03 15 23 04 08 24; do
  data=$(mktemp -d)
  if [[ -n "${QUALITY:-}" ]]; then echo "{\"GraphicsQuality\": $QUALITY}" > "$data/preferences.json"; fi
  dotnet "$game" --data-dir "$data" --play "$((10#$level))" --input "$root/content/replays/$level.txt" \
    --seconds 6 --screenshot "$out/level-$level.png" --seed 1 >/dev/null
  rm -rf "$data"
  echo "$out/level-$level.png"
done
