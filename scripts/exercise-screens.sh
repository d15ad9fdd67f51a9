#!/usr/bin/env bash
# Renders the exercise screen after a scripted answer, under a virtual X display, and checks each picture
# is a real one: exercise 1 (two rows of letter cards) and exercise 2 (letters hidden), each after a right
# and after a wrong answer, played on the committed fixture student.
#
#   scripts/exercise-screens.sh [--out DIR] [--size WIDTHxHEIGHT]    (default artifacts/screens, 1280x720)
#
# The answer is played by the app itself with real pointer presses (--script right|wrong), 12 seconds into
# the scene when the question can be answered by then. Frames are a fixed time each, so the answer falls on
# a known frame; when the content's sounds make it later, a second run takes the picture a set time after
# the frame the first run reported.
set -euo pipefail
cd "$(dirname "$0")/.."

out="artifacts/screens"
size="1280x720"
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out="$2"; shift 2 ;;
    --size) size="$2"; shift 2 ;;
    *) echo "exercise-screens: unknown option $1" >&2; exit 2 ;;
  esac
done

if [ -z "${DISPLAY:-}" ]; then
  command -v xvfb-run >/dev/null || { echo "exercise-screens: xvfb-run is missing (Debian package xvfb)" >&2; exit 1; }
  exec xvfb-run -a -s "-screen 0 1920x1080x24" "$0" --out "$out" --size "$size"
fi

dotnet build src/Desktop --nologo -v q -clp:ErrorsOnly >/dev/null
mkdir -p "$out"
app=(dotnet run --no-build --project src/Desktop -- --width "${size%x*}" --height "${size#*x}")
fixture="content/fixtures/student-lea.json"
phoneme=15
# How long after the answer each picture is taken, in frames of 1/60 s: long enough for the feedback to
# show (and, after a first wrong answer in exercise 2, for the right letters to appear hidden).
# The frame the scripted answer falls on when the question is answerable 12 seconds in.
expected="${EXERCISE_ANSWER_FRAME:-721}"
declare -A after=([1-right]=60 [1-wrong]=90 [2-right]=60 [2-wrong]=160)

pngs=()
failed=0
for exercise in 1 2; do
  for answer in right wrong; do
    name="exercise$exercise-$answer"
    file="$out/$name-$size.png"
    log="$out/$name-$size.log"
    play=(--exercise "$exercise" --student "$fixture" --phoneme "$phoneme" --script "$answer")
    rm -f "$file"
    frames=$((expected + ${after[$exercise-$answer]}))
    ok=0
    "${app[@]}" "${play[@]}" --screenshot "$file" --frames "$frames" >"$log" 2>&1 && [ -s "$file" ] && ok=1
    answered="$(sed -n 's/.*Exercise demo: answered [a-z]* at frame \([0-9]*\).*/\1/p' "$log" | head -n1)"
    if [ "$answered" != "$expected" ]; then
      # The question was not answerable in time: find the frame the answer falls on, then take the picture.
      "${app[@]}" "${play[@]}" --screenshot "$file" --frames 2400 >"$log" 2>&1 || true
      answered="$(sed -n 's/.*Exercise demo: answered [a-z]* at frame \([0-9]*\).*/\1/p' "$log" | head -n1)"
      if [ -z "$answered" ]; then
        echo "FAIL $name: the scripted answer was never played; the app said:" >&2
        grep -v '^ALSA lib' "$log" >&2 || true
        failed=1
        continue
      fi
      frames=$((answered + ${after[$exercise-$answer]}))
      ok=0
      "${app[@]}" "${play[@]}" --screenshot "$file" --frames "$frames" >"$log" 2>&1 && [ -s "$file" ] && ok=1
    fi
    if [ "$ok" = 1 ]; then
      echo "$file: answered at frame $answered, taken at frame $frames"
      pngs+=("$file")
    else
      echo "FAIL $file: the app did not write it; its output:" >&2
      grep -v '^ALSA lib' "$log" >&2 || true
      failed=1
    fi
  done
done

if [ "${#pngs[@]}" -gt 0 ]; then
  "${app[@]}" --check-png "${pngs[@]}" || failed=1
fi
exit "$failed"
