#!/usr/bin/env bash
# Peak resident memory of the game in the window (the embedded server included), under a virtual display with
# Mesa's software renderer: the start scene, exercise 1 and the evaluation's first screen, each left for a few
# seconds, N runs, median. With --smaps the last run of each also prints its largest mappings (what the memory is: code of which library,
# the managed heap, the renderer's buffers).
#
#   benchmarks/memory.sh [--runs 3] [--seconds 10] [--smaps] [--dll PATH]
#
# --dll measures a build kept elsewhere (a copy of an earlier bin/Release folder, for before/after pairs)
# instead of building this tree's.
set -euo pipefail
cd "$(dirname "$0")/.."
runs=3; seconds=10; smaps=0; dll=""

while [ $# -gt 0 ]; do
  case "$1" in
    --runs) runs="$2"; shift 2 ;;
    --seconds) seconds="$2"; shift 2 ;;
    --smaps) smaps=1; shift ;;
    --dll) dll="$(realpath "$2")"; shift 2 ;;
    *) echo "memory: unknown option $1" >&2; exit 2 ;;
  esac
done
if [ -z "${DISPLAY:-}" ]; then
  command -v xvfb-run >/dev/null || { echo "memory: xvfb-run is missing (Debian package xvfb)" >&2; exit 1; }
  args=(--runs "$runs" --seconds "$seconds"); [ "$smaps" = 1 ] && args+=(--smaps); [ -n "$dll" ] && args+=(--dll "$dll")
  exec xvfb-run -a -s "-screen 0 1920x1080x24" "$0" "${args[@]}"
fi
if [ -z "$dll" ]; then
  dotnet build src/Desktop -c Release --nologo -v q -clp:ErrorsOnly >/dev/null
  dll=src/Desktop/bin/Release/net10.0/Pimbarello.dll
fi
export XDG_DATA_HOME="${XDG_DATA_HOME:-$(mktemp -d)}"
# The first start makes the font atlases and the database, and downloads the bundles from the embedded server
# into the data folder's cache (a few frames are not enough for that): every measured start is warm.
dotnet "$dll" >/dev/null 2>&1 &
warm=$!
sleep "$seconds"
kill -KILL "$warm"; wait "$warm" 2>/dev/null || true
ls "$XDG_DATA_HOME"/Pimbarello/bundles/*/*.bundle >/dev/null 2>&1 || echo "memory: the first start cached no bundle; each run downloads them" >&2

measure() { # name, then the game's arguments
  local name="$1"; shift
  local peaks=() run pid
  for run in $(seq "$runs"); do
    dotnet "$dll" "$@" >/dev/null 2>&1 &
    pid=$!
    sleep "$seconds"
    peaks+=("$(awk '/VmHWM/{print int($2 / 1024)}' "/proc/$pid/status")")
    if [ "$smaps" = 1 ] && [ "$run" = "$runs" ]; then
      echo "  $name, largest resident mappings (MB):"
      awk '/^[0-9a-f]+-[0-9a-f]+ /{name = (NF >= 6 ? $6 : "[anonymous]")} /^Rss:/{rss[name] += $2}
           END {for (n in rss) printf "%8.1f %s\n", rss[n] / 1024, n}' "/proc/$pid/smaps" | sort -rn | head -12
    fi
    kill -KILL "$pid"; wait "$pid" 2>/dev/null || true
  done
  printf '%s\n' "${peaks[@]}" | sort -n | awk -v name="$name" -v s="$seconds" \
    '{v[NR] = $1; all = all " " $1} END {printf "%s after %d s: peak RSS median %d MB (runs:%s)\n", name, s, v[int((NR + 1) / 2)], all}'
}
measure "start scene" 
measure "exercise 1" --exercise 1 --student content/fixtures/student-lea.json --phoneme 15
measure "evaluation" --scene test-picker
