#!/usr/bin/env bash
# How fast the game ends on Ctrl+C (SIGINT) and SIGTERM once it is up (the embedded server running, a profile
# list on screen), and whether it ends cleanly: exit status 0 and the options file written on the way out.
#
#   benchmarks/quit.sh [--wait SECONDS] [--runs N]      (default: 12 s after start, 3 runs of each signal)
set -euo pipefail
cd "$(dirname "$0")/.."
wait_s=12; runs=3
while [ $# -gt 0 ]; do
  case "$1" in
    --wait) wait_s="$2"; shift 2 ;;
    --runs) runs="$2"; shift 2 ;;
    *) echo "quit: unknown option $1" >&2; exit 2 ;;
  esac
done
if [ -z "${DISPLAY:-}" ]; then
  command -v xvfb-run >/dev/null || { echo "quit: xvfb-run is missing (Debian package xvfb)" >&2; exit 1; }
  exec xvfb-run -a -s "-screen 0 1920x1080x24" "$0" --wait "$wait_s" --runs "$runs"
fi
dotnet build src/Desktop --nologo -v q -clp:ErrorsOnly >/dev/null
dll="$(ls src/Desktop/bin/Debug/net10.0/Pimbarello.dll)"
failed=0
for signal in INT TERM; do
  for run in $(seq 1 "$runs"); do
    data="$(mktemp -d)"
    XDG_DATA_HOME="$data" dotnet "$dll" >"$data/log" 2>&1 &
    pid=$!
    sleep "$wait_s"
    if ! kill -0 "$pid" 2>/dev/null; then echo "SIG$signal run $run: the game ended by itself" >&2; failed=1; rm -rf "$data"; continue; fi
    start=$(date +%s.%N)
    kill -"$signal" "$pid"
    status=0; wait "$pid" || status=$?
    took=$(echo "$(date +%s.%N) - $start" | bc)
    options="$(find "$data" -name options.json | head -n1)"
    printf 'SIG%s run %d: exit %d in %.2f s, options file %s\n' "$signal" "$run" "$status" "$took" "${options:+written}${options:-MISSING}"
    if [ "$status" -ne 0 ] || [ -z "$options" ] || [ "$(echo "$took > 1" | bc)" = 1 ]; then failed=1; grep -v '^ALSA lib' "$data/log" | tail -n 5 >&2; fi
    rm -rf "$data"
  done
done
exit "$failed"
