#!/usr/bin/env bash
# Measures the robot's voice and the sounds' loudness as the game will play them: decodes every sound of the
# committed bundles (or of --from <folder>) and prints the instructions' speed in syllables a second, the length
# of the held vowels and consonants, and each family's loudness (speech, effects, music, ambiance).
# Needs espeak-ng (to count the syllables of each sentence).
set -euo pipefail
cd "$(dirname "$0")/../.."
exec dotnet run --project tools/ContentBuilder -- measure "$@"
