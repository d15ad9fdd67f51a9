#!/usr/bin/env bash
# A throwaway PostgreSQL cluster for the server tests.
#   eval "$(scripts/pg-test-cluster.sh start)"   # exports PIMBARELLO_TEST_PG (and PIMBARELLO_TEST_PG_DIR)
#   scripts/pg-test-cluster.sh stop              # stops it and deletes its folder
#   PG_DURABLE=1 scripts/pg-test-cluster.sh start   # the same with PostgreSQL's default flushing to disk
# initdb and postgres refuse to run as root, so as root the cluster belongs to the postgres user.
# Only the local socket folder and 127.0.0.1 are listened on; the password is random per cluster.
set -euo pipefail

find_bin() {
    if [[ -n "${PG_BIN:-}" && -x "$PG_BIN/initdb" ]]; then echo "$PG_BIN"; return; fi
    if command -v pg_config >/dev/null 2>&1 && [[ -x "$(pg_config --bindir)/initdb" ]]; then pg_config --bindir; return; fi
    local d
    for d in $(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V -r); do
        [[ -x "$d/initdb" ]] && { echo "$d"; return; }
    done
    return 1
}

as_owner() {
    # From /, since the postgres user may not be allowed into the folder the tests run from.
    if [[ $(id -u) -eq 0 ]]; then (cd / && runuser -u postgres -- "$@"); else "$@"; fi
}

free_port() {
    python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1]); s.close()' 2>/dev/null \
        || echo $(( 20000 + RANDOM % 20000 ))
}

start() {
    local bin dir port password
    bin=$(find_bin) || { echo "echo 'pg-test-cluster: PostgreSQL binaries not found' >&2"; exit 1; }
    dir=$(mktemp -d /tmp/pimbarello-pg.XXXXXX)
    chmod 755 "$dir"
    [[ $(id -u) -eq 0 ]] && chown postgres:postgres "$dir"
    password=$(head -c 18 /dev/urandom | base64 | tr -d '/+=')
    printf '%s\n' "$password" > "$dir/pwfile"
    [[ $(id -u) -eq 0 ]] && chown postgres:postgres "$dir/pwfile"
    chmod 600 "$dir/pwfile"
    as_owner "$bin/initdb" -D "$dir/data" -U pimbarello --pwfile="$dir/pwfile" -A scram-sha-256 -E UTF8 --locale=C.UTF-8 >"$dir/initdb.log" 2>&1 \
        || as_owner "$bin/initdb" -D "$dir/data" -U pimbarello --pwfile="$dir/pwfile" -A scram-sha-256 -E UTF8 --locale=C >"$dir/initdb.log" 2>&1 \
        || { echo "echo 'pg-test-cluster: initdb failed, see $dir/initdb.log' >&2"; exit 1; }
    rm -f "$dir/pwfile"
    port=$(free_port)
    # Tests need no flush to disk; PG_DURABLE=1 keeps PostgreSQL's own (benchmarks of commits).
    local durability="-c fsync=off -c synchronous_commit=off -c full_page_writes=off"
    [[ "${PG_DURABLE:-}" == 1 ]] && durability=""
    as_owner "$bin/pg_ctl" -D "$dir/data" -l "$dir/postgres.log" -w -t 60 \
        -o "-p $port -k $dir -c listen_addresses=127.0.0.1 $durability -c max_connections=300" start >/dev/null \
        || { echo "echo 'pg-test-cluster: postgres did not start, see $dir/postgres.log' >&2"; exit 1; }
    echo "$bin" > "$dir/bin"
    local cs="Host=127.0.0.1;Port=$port;Username=pimbarello;Password=$password;Database=postgres;Maximum Pool Size=50"
    echo "export PIMBARELLO_TEST_PG='$cs'"
    echo "export PIMBARELLO_TEST_PG_DIR='$dir'"
}

stop() {
    local dir="${1:-${PIMBARELLO_TEST_PG_DIR:-}}"
    if [[ -z "$dir" ]]; then
        # Another run may own the other clusters in /tmp: stop only the one named.
        echo "pg-test-cluster: nothing to stop (PIMBARELLO_TEST_PG_DIR is not set)" >&2
        return 0
    fi
    [[ "$(basename "$dir")" == pimbarello-pg.* ]] || { echo "pg-test-cluster: $dir is not a test cluster" >&2; return 1; }
    [[ -d "$dir" ]] || return 0
    if [[ -f "$dir/bin" && -d "$dir/data" ]]; then
        as_owner "$(cat "$dir/bin")/pg_ctl" -D "$dir/data" -m fast -w stop >/dev/null 2>&1 || true
    fi
    rm -rf "$dir"
}

case "${1:-}" in
    start) start ;;
    stop) stop "${2:-}" ;;
    *) echo "usage: $0 start|stop [folder]" >&2; exit 2 ;;
esac
