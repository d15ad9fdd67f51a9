#!/usr/bin/env bash
# Long fuzzing run of the client's readers of outside data (server answers, options, preferences, bundles,
# settings, stored results posts). Mutations come from a fixed seed, so a run can be repeated exactly.
#   scripts/fuzz-client.sh [total-inputs] [seed]      (defaults: 1000000 inputs, seed 18)
# Inputs that break a reader are kept in $TMPDIR/pimbarello-fuzz-findings; add each to
# tests/Client.Tests/Fuzz/corpus/<reader>/ once fixed.
set -euo pipefail
cd "$(dirname "$0")/.."
total="${1:-1000000}"
seed="${2:-18}"
dotnet build tests/Client.Tests -c Release -v quiet -nologo
start=$(date +%s)
log="${TMPDIR:-/tmp}/pimbarello-fuzz-client.log"
PIMBARELLO_FUZZ_INPUTS="$total" PIMBARELLO_FUZZ_SEED="$seed" \
  dotnet test tests/Client.Tests -c Release --no-build --filter "FullyQualifiedName~ReaderFuzzTests.Mutations_of_valid_inputs" \
  --logger "console;verbosity=normal" > "$log" 2>&1 || true
# Inputs echoed by failing readers may hold any byte: read the log as text whatever it holds.
grep -aE "^fuzz |Passed |Failed |kept as|Total tests|Passed:|Failed:" "$log" || true
echo "fuzz-client: $total inputs, seed $seed, $(( $(date +%s) - start )) s"
