#!/usr/bin/env bash
# CPU an idle screen costs: the app is opened on a scene (default Welcome) under a virtual display with
# Mesa's software renderer, left alone for a few seconds, then its CPU time (all threads, the renderer's
# too) is divided by the wall time, with its peak resident memory.
#
#   benchmarks/idle/idle-cpu.sh [--scene NAME] [--seconds S] [--size WxH] [--runs N]   (Welcome, 10, 1280x720, 3)
set -euo pipefail
cd "$(dirname "$0")/../.."
scene=Welcome; seconds=10; size=1280x720; runs=3
while [ $# -gt 0 ]; do
  case "$1" in
    --scene) scene="$2"; shift 2 ;;
    --seconds) seconds="$2"; shift 2 ;;
    --size) size="$2"; shift 2 ;;
    --runs) runs="$2"; shift 2 ;;
    *) echo "idle-cpu: unknown option $1" >&2; exit 2 ;;
  esac
done
if [ -z "${DISPLAY:-}" ]; then
  command -v xvfb-run >/dev/null || { echo "idle-cpu: xvfb-run is missing (Debian package xvfb)" >&2; exit 1; }
  exec xvfb-run -a -s "-screen 0 1920x1080x24" "$0" --scene "$scene" --seconds "$seconds" --size "$size" --runs "$runs"
fi
dotnet build src/Desktop -c Release --nologo -v q -clp:ErrorsOnly >/dev/null
dll=src/Desktop/bin/Release/net10.0/Pimbarello.dll
export XDG_DATA_HOME="${XDG_DATA_HOME:-$(mktemp -d)}"
ticks=$(getconf CLK_TCK)
for run in $(seq "$runs"); do
  dotnet "$dll" --scene "$scene" --width "${size%x*}" --height "${size#*x}" >/dev/null 2>&1 &
  pid=$!
  sleep 4   # start-up and the scene's entrance
  t0=$(awk '{print $14+$15}' "/proc/$pid/stat"); w0=$(date +%s.%N)
  sleep "$seconds"
  t1=$(awk '{print $14+$15}' "/proc/$pid/stat"); w1=$(date +%s.%N)
  rss=$(awk '/VmHWM/{print $2}' "/proc/$pid/status")
  kill -KILL "$pid"; wait "$pid" 2>/dev/null || true
  awk -v t="$((t1 - t0))" -v hz="$ticks" -v w0="$w0" -v w1="$w1" -v rss="$rss" -v run="$run" -v scene="$scene" \
    'BEGIN { printf "run %d, %s: %.2f cores, peak RSS %d MB\n", run, scene, t / hz / (w1 - w0), rss / 1024 }'
done
