#!/usr/bin/env bash
# Runs every test this machine can run: the .NET suites (the server's on SQLite, and on PostgreSQL too when
# its binaries are installed), then the window screens and the window play-through under Xvfb when xvfb-run is available.
set -euo pipefail
cd "$(dirname "$0")/.."

if [ -x scripts/pg-test-cluster.sh ] && compgen -G "/usr/lib/postgresql/*/bin/initdb" >/dev/null; then
  eval "$(scripts/pg-test-cluster.sh start)"
  trap 'scripts/pg-test-cluster.sh stop >/dev/null 2>&1 || true' EXIT
else
  echo "PostgreSQL binaries not found: the server suite runs on SQLite only."
fi

# One test project at a time: the suites that drive browsers, real servers and many frames otherwise load the
# machine together and their waits start to time out.
dotnet test Pimbarello.sln --nologo -v q -m:1

# The committed bundles must be exactly what the content sources build (needs the speech and audio tools).
if command -v espeak-ng >/dev/null 2>&1 && command -v oggenc >/dev/null 2>&1 && command -v rsvg-convert >/dev/null 2>&1 && command -v sox >/dev/null 2>&1; then
  dotnet run --project tools/ContentBuilder -- verify
else
  echo "espeak-ng, oggenc, rsvg-convert or sox not found: the bundle rebuild check is skipped."
fi

if command -v xvfb-run >/dev/null 2>&1; then
  scripts/screens.sh
  scripts/exercise-screens.sh
  scripts/evaluation-screens.sh
  # The play-through in the window, Release, at 16:9: every frame under 100 ms of the frame thread's CPU.
  scripts/autoplay.sh
else
  echo "xvfb-run not found: window screenshots skipped."
fi
