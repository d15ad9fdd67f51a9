#!/usr/bin/env bash
# Renders the exercise screen after a scripted answer, under a virtual X display, and checks each picture
# is a real one, played on the committed fixture student: exercise 1 (two rows of letter cards) and 2
# (letters hidden) after a right and a wrong answer; exercise 3 while counting, after a wrong count, with two
# syllables painted, and during its tutorial; exercise 4's keyboard in its three modes with half a word
# written, after a right answer and with the right word revealed.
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

. scripts/lib/window.sh
window_display exercise-screens "$0" --out "$out" --size "$size"
window_build
mkdir -p "$out"
app+=(--width "${size%x*}" --height "${size#*x}")
fixture="content/fixtures/student-lea.json"
phoneme=15
# The frame the scripted answer falls on when the question is answerable 12 seconds in.
expected="${EXERCISE_ANSWER_FRAME:-721}"
# One picture a line: its name, the exercise, the script the app plays, and when it is taken in frames of
# 1/60 s: "+N" N frames after the frame the answer falls on (long enough for the feedback to show; after a
# first wrong answer in exercise 2, for the right letters to appear hidden; in exercise 4, for the right
# word to be revealed), "-N" just before it, "@N" at frame N of a script that gives no answer.
shots=(
  "exercise1-right 1 right +60"
  "exercise1-wrong 1 wrong +90"
  "exercise2-right 2 right +60"
  "exercise2-wrong 2 wrong +160"
  "exercise3-step1 3 right -8"
  "exercise3-recount 3 wrong +70"
  "exercise3-step2 3 step2 +900"
  "exercise3-tutorial 3 tutorial @1700"
  "exercise4-capitals 4 half @1000"
  "exercise4-small 4 lower @1000"
  "exercise4-cursive 4 cursive @1000"
  "exercise4-right 4 right +60"
  "exercise4-revealed 4 wrong +520"
)

pngs=()
failed=0
for shot in "${shots[@]}"; do
  read -r name exercise answer when <<<"$shot"
  file="$out/$name-$size.png"
  log="$out/$name-$size.log"
  play=(--exercise "$exercise" --student "$fixture" --phoneme "$phoneme" --script "$answer")
  rm -f "$file"
  # Each run starts from an empty data folder: the child has never seen exercise 3's tutorial.
  data="$(mktemp -d)"
  take() { XDG_DATA_HOME="$data" "${app[@]}" "${play[@]}" --screenshot "$file" --frames "$1" >"$log" 2>&1 && [ -s "$file" ]; }
  ok=0
  if [ "${when:0:1}" = "@" ]; then
    frames="${when:1}"
    answered="-"
    take "$frames" && ok=1
  else
    frames=$((expected + when))
    take "$frames" && ok=1
    answered="$(sed -n 's/.*Exercise demo: answered [a-z0-9]* at frame \([0-9]*\).*/\1/p' "$log" | head -n1)"
    if [ "$answered" != "$expected" ]; then
      # The question was not answerable in time: find the frame the answer falls on, then take the picture.
      XDG_DATA_HOME="$data" "${app[@]}" "${play[@]}" --screenshot "$file" --frames 2400 >"$log" 2>&1 || true
      answered="$(sed -n 's/.*Exercise demo: answered [a-z0-9]* at frame \([0-9]*\).*/\1/p' "$log" | head -n1)"
      if [ -z "$answered" ]; then
        echo "FAIL $name: the scripted answer was never played; the app said:" >&2
        grep -v '^ALSA lib' "$log" >&2 || true
        failed=1
        rm -rf "$data"
        continue
      fi
      frames=$((answered + when))
      ok=0
      take "$frames" && ok=1
    fi
  fi
  rm -rf "$data"
  if [ "$ok" = 1 ]; then
    echo "$file: answered at frame $answered, taken at frame $frames"
    pngs+=("$file")
  else
    echo "FAIL $file: the app did not write it; its output:" >&2
    grep -v '^ALSA lib' "$log" >&2 || true
    failed=1
  fi
done

if [ "${#pngs[@]}" -gt 0 ]; then
  "${app[@]}" --check-png "${pngs[@]}" || failed=1
fi
exit "$failed"
