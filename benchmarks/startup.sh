#!/usr/bin/env bash
# Start-up of the published game against a bare window of the same library, in one run, under a virtual
# display with Mesa's software renderer (see benchmarks/StartupBench/Program.cs).
#
#   benchmarks/startup.sh [--runs N] [--scene NAME]
set -euo pipefail
cd "$(dirname "$0")/.."
if [ -z "${DISPLAY:-}" ]; then
  command -v xvfb-run >/dev/null || { echo "startup: xvfb-run is missing (Debian package xvfb)" >&2; exit 1; }
  exec xvfb-run -a -s "-screen 0 1920x1080x24" "$0" "$@"
fi
out=artifacts/bench
dotnet publish src/Desktop -c Release -o "$out/game" --nologo -v q -clp:ErrorsOnly >/dev/null
dotnet publish benchmarks/BareWindow -c Release -o "$out/bare" --nologo -v q -clp:ErrorsOnly >/dev/null
dotnet run -c Release --project benchmarks/StartupBench -- --app "$out/game/Pimbarello.dll" --bare "$out/bare/Pimbarello.BareWindow.dll" "$@"
