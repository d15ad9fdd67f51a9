#!/usr/bin/env bash
# The long fuzz run of the account server: mutated requests of every endpoint against the real server,
# on SQLite and (when its binaries are installed) PostgreSQL, asserting that none gets a 5xx.
#   scripts/fuzz-server.sh [requests] [seed]      # default 100000 requests, seed 16
# Figures (statuses, 5xx, request rate, log bytes per request) are printed and kept in fuzz-report.txt.
set -euo pipefail
cd "$(dirname "$0")/.."
requests=${1:-100000}
seed=${2:-16}
report=${PIMBARELLO_FUZZ_REPORT:-$PWD/fuzz-report.txt}
: > "$report"

if [ -z "${PIMBARELLO_TEST_PG:-}" ] && compgen -G "/usr/lib/postgresql/*/bin/initdb" >/dev/null; then
  eval "$(scripts/pg-test-cluster.sh start)"
  trap 'scripts/pg-test-cluster.sh stop >/dev/null 2>&1 || true' EXIT
fi
[ -n "${PIMBARELLO_TEST_PG:-}" ] || echo "PostgreSQL not available: SQLite only."

status=0
PIMBARELLO_FUZZ_REQUESTS=$requests PIMBARELLO_FUZZ_SEED=$seed PIMBARELLO_FUZZ_REPORT=$report \
  dotnet test tests/Server.Tests -c Release --nologo -v q --logger "console;verbosity=normal" \
  --filter "FullyQualifiedName~Pimbarello.Server.Tests.Fuzz.FuzzTests.Mutated_requests_of_every_endpoint_never_get_a_5xx" || status=$?
cat "$report"
exit $status
