#!/usr/bin/env bash
# Frame cost in the window (main-thread CPU, working time and bytes per frame over N frames after a paced
# warm-up) on the exercise screens, the menu, the world map and a level scene, under a virtual display with Mesa's
# software renderer. The level is measured twice: from the usual warm-up (its introduction still speaking, its
# sounds decoded once while measured), and in its first search (it plays itself to there: start pressed at 11 s,
# the walk, the search's instruction), where every frame is alike.
#
#   benchmarks/frames.sh [--frames N]     (default 2000)
set -euo pipefail
cd "$(dirname "$0")/.."
frames=2000
[ "${1:-}" = "--frames" ] && frames="$2"
if [ -z "${DISPLAY:-}" ]; then
  command -v xvfb-run >/dev/null || { echo "frames: xvfb-run is missing (Debian package xvfb)" >&2; exit 1; }
  exec xvfb-run -a -s "-screen 0 1920x1080x24" "$0" --frames "$frames"
fi
dotnet build src/Desktop -c Release --nologo -v q -clp:ErrorsOnly >/dev/null
export XDG_DATA_HOME="${XDG_DATA_HOME:-$(mktemp -d)}"
app=(dotnet src/Desktop/bin/Release/net10.0/Pimbarello.dll --bench-frames "$frames")
fixture=(--student content/fixtures/student-lea.json --phoneme 15)
for exercise in 1 2 3 4; do
  # An exercise the game does not have yet says so and is skipped.
  "${app[@]}" --exercise "$exercise" "${fixture[@]}" 2>/dev/null | grep '^frames' | sed "s/ of exercise:/ of exercise $exercise:/" || echo "exercise $exercise: not measured"
done
for scene in Welcome map-world3 Level_25; do
  "${app[@]}" --scene "$scene" 2>/dev/null | grep '^frames' || echo "$scene: not measured"
done
"${app[@]}" --scene Level_25 --level-script walk --bench-warmup 1080 2>/dev/null | grep '^frames' | sed 's/ of Level_25/ of Level_25 (its search)/' || echo "Level_25 search: not measured"
