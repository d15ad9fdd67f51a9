#!/usr/bin/env bash
# Renders screens of the desktop app to PNG under a virtual X display, then checks each one is a real
# picture (not a blank window). Exit status is non-zero when a screen fails to render or to pass.
#
#   scripts/screens.sh [--out DIR] [SCREEN...]
#
# A SCREEN is NAME[@WIDTHxHEIGHT][:FRAMES][#TAG] (the tag names one moment of a scene: NAME-TAG-WxH.png). NAME is a registered scene, or "start" for the normal start
# (start scene, which then opens the menu). Default: the start, every menu panel and popup ("menu-...") in 16:9
# and 4:3, the map and collection previews, render-check, world-check. The run starts from a fresh data folder, as on a new machine, and the
# screens share it (the bundles are downloaded once; the first child made stays).
#   scripts/screens.sh                       -> artifacts/screens/*.png
#   scripts/screens.sh --out /tmp/s Welcome@1920x1080 render-check
set -euo pipefail
cd "$(dirname "$0")/.."

out="artifacts/screens"
if [ "${1:-}" = "--out" ]; then out="$2"; shift 2; fi
screens=("$@")
menus=(loading loading-retry login login-reset kids kids-form kids-scan kids-choose kids-imported main options share eval world phonemes quit prompt1 gate emails register register-refused update intro)
if [ "${#screens[@]}" -eq 0 ]; then
  screens=("start@1280x720:180")
  for m in "${menus[@]}"; do screens+=("menu-$m@1280x720:20" "menu-$m@1024x768:20"); done
  screens+=("map-world3@1280x720:120" "map-world3@1024x768:120")
  # The rewards after a level, one moment each (frames are 1/60 s): the state before, the star flashing, the
  # counter counting, the lock opening, the next level opening, the next world greyed, then clearing.
  for moment in previous:100 star:200 counter:420 lock:515 level:620 world:700 unblock:760; do
    for size in 1280x720 1024x768; do screens+=("map-rewards@$size:${moment#*:}#${moment%%:*}"); done
  done
  for c in collection-cards collection-card collection-objects collection-objects-locked; do screens+=("$c@1280x720:40" "$c@1024x768:40"); done
  screens+=("render-check@1280x720" "world-check@1280x720" "finish-demo@1280x720:150" "finish-demo-long@1024x768:150")
fi

. scripts/lib/window.sh
window_display screens "$0" --out "$out" "${screens[@]}"
window_build
mkdir -p "$out"

pngs=()
failed=0
data="$(mktemp -d)"
for screen in "${screens[@]}"; do
  tag=""
  [[ "$screen" == *#* ]] && { tag="-${screen##*#}"; screen="${screen%%#*}"; }
  name="${screen%%[@:#]*}"
  size="1280x720"; frames="30"
  [[ "$screen" == *@* ]] && { size="${screen#*@}"; size="${size%%:*}"; }
  [[ "$screen" == *:* ]] && frames="${screen##*:}"
  width="${size%x*}"; height="${size#*x}"
  file="$out/$name$tag-${width}x${height}.png"
  log="$out/$name$tag-${width}x${height}.log"
  args=(--width "$width" --height "$height" --screenshot "$file" --frames "$frames")
  [ "$name" = "start" ] || args+=(--scene "$name")
  rm -f "$file"
  if XDG_DATA_HOME="$data" "${app[@]}" "${args[@]}" >"$log" 2>&1 && [ -s "$file" ]; then
    pngs+=("$file")
  else
    echo "FAIL $file: the app did not write it; its output:" >&2
    grep -v '^ALSA lib' "$log" >&2 || true
    failed=1
  fi
done
rm -rf "$data"

if [ "${#pngs[@]}" -gt 0 ]; then
  "${app[@]}" --check-png "${pngs[@]}" || failed=1
fi

# The school cursive at a key's, a slot's and a large letter's size: no letter may fall apart into pieces.
"${app[@]}" --check-cursive "$out/cursive" >"$out/cursive.log" 2>&1 || failed=1
grep -v -e '^ALSA lib' -e 'No sound device' "$out/cursive.log" || true
# Text rims drawn by the shader's one quad a glyph must be the picture their shifted copies make.
"${app[@]}" --check-rims "$out/rims" >"$out/rims.log" 2>&1 || failed=1
grep -v -e '^ALSA lib' -e 'No sound device' "$out/rims.log" || true
exit "$failed"
