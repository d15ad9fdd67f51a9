#!/usr/bin/env bash
# Renders the evaluation test's moments and the evaluation screen, in 16:9 and 4:3, through scripts/screens.sh
# (which checks each picture is a real one): the object picker, a choice question with a choice made, the
# writing trial, the celebration of a won object, the end, the picker again with the first object won, the
# question asked before leaving, and the menu's evaluation screen.
#
#   scripts/evaluation-screens.sh [--out DIR]      (default artifacts/screens)
#
# The demo scenes play the fixture child's test with the app's own taps, at a fixed time per frame, so each
# moment falls on a known frame.
set -euo pipefail
cd "$(dirname "$0")/.."
out=(); if [ "${1:-}" = "--out" ]; then out=(--out "$2"); fi
screens=()
for size in 1280x720 1024x768; do
  screens+=("test-picker@$size:150" "test-choice@$size:1100" "test-writing@$size:600" "test-celebration@$size:480" "test-end@$size:1500" "test-second-pick@$size:1100" "test-exit@$size:200" "eval-screen-demo@$size:30")
done
exec scripts/screens.sh "${out[@]}" "${screens[@]}"
