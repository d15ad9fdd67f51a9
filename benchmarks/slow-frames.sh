#!/usr/bin/env bash
# The window play-through under perf, then a profile of each of its slowest frames: where the frame thread's
# time went (inclusive and leaf), cut to the frame by the clock the run prints for it. Release, Xvfb + Mesa.
#
#   benchmarks/slow-frames.sh [--size WIDTHxHEIGHT] [--out DIR] [--frames N]
#       (default 1280x720, a new folder under /tmp, the 4 slowest)
#
# Needs perf (Debian package linux-perf). Frame-pointer stacks: the runtime's own code (libcoreclr) and the
# driver's show unnamed; managed code is named through the runtime's perf map.
set -euo pipefail
cd "$(dirname "$0")/.."
size="1280x720"; out=""; frames=4
while [ $# -gt 0 ]; do
  case "$1" in
    --size) size="$2"; shift 2 ;;
    --out) out="$2"; shift 2 ;;
    --frames) frames="$2"; shift 2 ;;
    *) echo "slow-frames: unknown argument $1" >&2; exit 2 ;;
  esac
done
command -v perf >/dev/null || { echo "slow-frames: perf is missing (Debian package linux-perf)" >&2; exit 1; }
if [ -z "${DISPLAY:-}" ]; then
  command -v xvfb-run >/dev/null || { echo "slow-frames: xvfb-run is missing (Debian package xvfb)" >&2; exit 1; }
  exec xvfb-run -a -s "-screen 0 1920x1080x24" "$0" --size "$size" --frames "$frames" ${out:+--out "$out"}
fi
out="${out:-$(mktemp -d /tmp/pimbarello-slow-frames-XXXXXX)}"
mkdir -p "$out"
dotnet build src/Desktop -c Release --nologo -v q -clp:ErrorsOnly >/dev/null
dotnet build benchmarks/SlowFrames -c Release --nologo -v q -clp:ErrorsOnly >/dev/null
# Jitted code mapped once, not through a second writable view, so the perf map's addresses are the ones run.
export DOTNET_PerfMapEnabled=1 DOTNET_EnableWriteXorExecute=0
set +e
perf record -q -k CLOCK_MONOTONIC -g -F 1999 -o "$out/perf.data" -- \
  src/Desktop/bin/Release/net10.0/Pimbarello --autoplay --autoplay-out "$out/screens" --width "${size%x*}" --height "${size#*x}" \
  > "$out/autoplay.log" 2>&1
status=$?
set -e
grep -v '^Screenshot\|^step \|^ALSA' "$out/autoplay.log" || true
benchmarks/SlowFrames/bin/Release/net10.0/Pimbarello.SlowFrames "$out/perf.data" "$out/autoplay.log" "$frames"
echo "slow-frames: profile and log in $out (play-through exit status $status)"
