#!/usr/bin/env bash
# One fresh backend under one player's 2 MiB map uploads, or the stored-row reproducer, from
# outside its process (tools/VaultRunner.LoadTest --mode flood | city-rows):
#   bash tools/load/run-flood.sh [sqlite|pg] [flood|city-rows|links|uploads|silent|small-bodies] [-- client options, e.g. --in-flight 200]
# (a clean backend log leaves the last grep empty: the run still ends 0)
# BACKEND_DLL names another build of the backend to run (an earlier commit's, to compare) and
# CLIENT_DLL another build of the client (this tree is then not built); the
# PostgreSQL runs use VAULTRUNNER_PG (a server from .ci/postgres) with a database of their own.
set -euo pipefail
cd "$(dirname "$0")/../.."
store=${1:-sqlite}
mode=${2:-flood}
shift $(( $# >= 2 ? 2 : $# ))
[ "${1:-}" = "--" ] && shift
if [ -z "${CLIENT_DLL:-}" ]; then
    for project in src/VaultRunner.Backend tools/VaultRunner.LoadTest; do
        dotnet build -c Release -v q -nologo "$project" >/dev/null || { echo "$project did not build"; exit 1; }
    done
fi
backend_dll=${BACKEND_DLL:-src/VaultRunner.Backend/bin/Release/net10.0/VaultRunner.Backend.dll}
client_dll=${CLIENT_DLL:-tools/VaultRunner.LoadTest/bin/Release/net10.0/VaultRunner.LoadTest.dll}
work=$(mktemp -d "${TMPDIR:-/tmp}/vaultrunner-flood.XXXXXX")
pid=""
cleanup() {
    [ -n "$pid" ] && kill "$pid" 2>/dev/null && wait "$pid" 2>/dev/null || true
    if [ -n "${db:-}" ]; then "$pg_bin/psql" -q "$psql_conn" -c "DROP DATABASE IF EXISTS $db" >/dev/null 2>&1 || true; fi
    rm -rf "$work"
}
trap cleanup EXIT
store_args=()
if [ "$store" = "pg" ]; then
    [ -n "${VAULTRUNNER_PG:-}" ] || { echo "VAULTRUNNER_PG names no PostgreSQL server"; exit 1; }
    db="vaultrunner_flood_$$"
    psql_conn=$(python3 - "$VAULTRUNNER_PG" <<'PY'
import sys
parts = dict(p.split('=', 1) for p in sys.argv[1].split(';') if p)
print(f"host={parts.get('Host','127.0.0.1')} port={parts.get('Port','5432')} user={parts.get('Username','postgres')} dbname={parts.get('Database','postgres')}")
PY
)
    pg_bin=$(compgen -G '/usr/lib/postgresql/*/bin' | sort -V | tail -n 1)
    "$pg_bin/psql" -q "$psql_conn" -c "CREATE DATABASE $db" >/dev/null
    pg_conn="$(echo "$VAULTRUNNER_PG" | sed -E "s/Database=[^;]*/Database=$db/")"
    export VAULTRUNNER_BACKEND_PG="$pg_conn"
    store_args=(--pg "$pg_conn")
else
    export VAULTRUNNER_BACKEND_DB="$work/backend.db"
    store_args=(--db "$work/backend.db")
fi
port=$(python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
DOTNET_gcServer=1 dotnet "$backend_dll" --urls "http://127.0.0.1:$port" >"$work/backend.log" 2>&1 &
pid=$!
for _ in $(seq 1 600); do
    grep -q "listening on" "$work/backend.log" && break
    kill -0 "$pid" 2>/dev/null || { cat "$work/backend.log"; exit 1; }
    sleep 0.1
done
echo "store: $store, backend: $backend_dll"
dotnet "$client_dll" --mode "$mode" --url "http://127.0.0.1:$port" --backend-pid "$pid" "${store_args[@]}" "$@"
# one line an entry, after its time: "2026-12-20T10:00:00.000Z fail: Category[0] message"
echo "backend error lines: $(grep -c -E ' (fail|crit): ' "$work/backend.log" || true)"
grep -E " (fail|crit): " "$work/backend.log" | sed -E 's/^[^ ]+ //' | cut -c1-160 | sort | uniq -c | sort -rn | head -8 || true
