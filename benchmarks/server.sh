#!/usr/bin/env bash
# The account server under 32 clients on loopback, on SQLite and on PostgreSQL: POST levelinfo as a
# share of GET /api/ping in the same run, GET student_data p99, CPU and bytes per request, and how
# many results each commit of the results writer carries.
#   benchmarks/server.sh [--clients 32] [--seconds 5] [--rounds 3] [--only POST] ...
# PostgreSQL runs in a throwaway cluster with its default durability (every commit flushed), started
# and stopped here; without PostgreSQL's binaries only SQLite is measured.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build -c Release benchmarks/ServerBench -v q -nologo >/dev/null
if compgen -G "/usr/lib/postgresql/*/bin/initdb" >/dev/null || command -v pg_config >/dev/null 2>&1; then
    eval "$(PG_DURABLE=1 scripts/pg-test-cluster.sh start)"
    trap 'scripts/pg-test-cluster.sh stop >/dev/null 2>&1 || true' EXIT
else
    unset PIMBARELLO_TEST_PG
fi
dotnet run -c Release --no-build --project benchmarks/ServerBench -- "$@"
