#!/usr/bin/env bash
# The play-through in the real window: a scripted child plays the whole game from a new data folder (start,
# bundles downloaded from the local server, profile, first evaluation, a level of each world with right and
# wrong answers, the map's rewards, sharing by QR to a second device, options kept across a restart), and
# a picture of every screen it passes is written to the output folder, then checked as a real screen.
#
#   scripts/autoplay.sh [--out DIR] [--size WIDTHxHEIGHT]     (default artifacts/playthrough, 1280x720)
#
# Exit status: 0 when every step passed; non-zero with the reasons on stderr (an error logged, a sound or
# picture missing, a frame over 100 ms of CPU, a step not played).
set -euo pipefail
cd "$(dirname "$0")/.."

out="artifacts/playthrough"
size="1280x720"
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out="$2"; shift 2 ;;
    --size) size="$2"; shift 2 ;;
    *) echo "autoplay: unknown argument $1" >&2; exit 2 ;;
  esac
done

. scripts/lib/window.sh
window_display autoplay "$0" --out "$out" --size "$size"
window_build Release
mkdir -p "$out"
set +e
"${app[@]}" --autoplay --autoplay-out "$out" --width "${size%x*}" --height "${size#*x}" 2>&1 | grep -v '^ALSA lib' | tee "$out/autoplay.log"
status=${PIPESTATUS[0]}
set -e
shopt -s nullglob
pngs=()
# The start scene is the title on the sky, one colour nearly everywhere by design: the check is for the others.
for png in "$out"/*.png; do [[ "$png" == *-start.png ]] || pngs+=("$png"); done
if [ "${#pngs[@]}" -gt 0 ]; then
  "${app[@]}" --check-png "${pngs[@]}" || status=1
else
  echo "autoplay: no screen was written" >&2
  status=1
fi
exit "$status"
