#!/usr/bin/env bash
# Renders the level scenes of every world to PNG under a virtual X display: the welcome panel (the sound and its
# gesture), the walk, the search (one wrong object tapped), the potion reveal and the paged sound picker, each
# played by the level's own demo script with real pointer presses.
#
#   scripts/level-screens.sh [--out DIR] [LEVEL...]      LEVEL is a scene name, default Level_00 Level_10 ... Level_50
set -euo pipefail
cd "$(dirname "$0")/.."

out="artifacts/level-screens"
if [ "${1:-}" = "--out" ]; then out="$2"; shift 2; fi
levels=("$@")
[ "${#levels[@]}" -gt 0 ] || levels=(Level_00 Level_10 Level_20 Level_30 Level_40 Level_50)

. scripts/lib/window.sh
window_display level-screens "$0" --out "$out" "${levels[@]}"
window_build
mkdir -p "$out"
# A level opened alone signs its fixture child in on the game's own server: a data folder of this run's own
# keeps that child (and its results) out of the profiles of whoever runs the script.
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT
export XDG_DATA_HOME="$data"
# Frames at 60 per second. The demo presses the start button 11 s after the scene opened (after any level's
# introduction), walks 3.5 s, taps a wrong object 1.2 s into the search and the potion 1.2 s later.
# "welcome" is the level's welcome panel with its sound and gesture; "sounds" the paged sound picker open on page 2.
shots=("welcome:walk:300:1280x720" "welcome:walk:300:1024x768" "walk:walk:750:1280x720" "search:search:980:1280x720"
  "potion:potion:1140:1280x720" "search:search:980:1024x768" "sounds:sounds:180:1280x720" "sounds:sounds:180:1024x768")
for level in "${levels[@]}"; do
  for shot in "${shots[@]}"; do
    IFS=: read -r label script frames size <<<"$shot"
    file="$out/$level-$label-$size.png"
    "${app[@]}" --scene "$level" --level-script "$script" \
      --width "${size%x*}" --height "${size#*x}" --screenshot "$file" --frames "$frames" >"$out/$level-$label-$size.log" 2>&1
    echo "$file"
  done
done
