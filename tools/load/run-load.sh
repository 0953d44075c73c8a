#!/usr/bin/env bash
# The backend under load from outside its process: builds the backend and the load client in
# Release, starts INSTANCES backend processes on a fresh SQLite file or on one PostgreSQL database
# (a throwaway server from .ci/postgres unless VAULTRUNNER_PG names one), and runs the client
# (tools/VaultRunner.LoadTest) with its connections spread over the instances. Prints one table
# per run: req/s, p50 and p99 per command, the CPU time the backend (and a PostgreSQL server it
# started) used per reply, with the load average.
#   bash tools/load/run-load.sh [sqlite|pg] [INSTANCES] [-- client options, e.g. --connections 64 --seconds 10]
# With VAULTRUNNER_LOAD_CORES=N each instance runs on N cores of its own (instance k on cores
# (k-1)*N to k*N-1), as it would on a machine or container of that size, and the client and a
# PostgreSQL server the script started share the cores from 4*N on, whatever INSTANCES is: runs at one, two and four
# instances then differ only in the instances, so they show what each instance adds. Without it
# every process may run on every core.
set -euo pipefail
cd "$(dirname "$0")/../.."
store=${1:-sqlite}
instances=${2:-1}
shift $(( $# >= 2 ? 2 : $# ))
[ "${1:-}" = "--" ] && shift

for project in src/VaultRunner.Backend tools/VaultRunner.LoadTest; do
    if ! built=$(dotnet build -c Release -v q -nologo "$project" 2>&1); then
        echo "$built"
        echo "$project did not build"
        exit 1
    fi
done
backend_dll=src/VaultRunner.Backend/bin/Release/net10.0/VaultRunner.Backend.dll
client_dll=tools/VaultRunner.LoadTest/bin/Release/net10.0/VaultRunner.LoadTest.dll

cores_each=${VAULTRUNNER_LOAD_CORES:-}
instance_cores=()
rest_cores=""
settling=()
if [ -n "$cores_each" ]; then
    total=$(nproc --all)
    [[ "$cores_each" =~ ^[1-9][0-9]*$ ]] || { echo "VAULTRUNNER_LOAD_CORES must be a whole number of cores, not '$cores_each'"; exit 1; }
    (( instances <= 4 )) || { echo "VAULTRUNNER_LOAD_CORES lays out at most four instances"; exit 1; }
    (( 4 * cores_each < total )) || { echo "four instances of $cores_each cores leave none of this machine's $total for the database and the client"; exit 1; }
    for i in $(seq 1 "$instances"); do
        instance_cores+=("$(( (i - 1) * cores_each ))-$(( i * cores_each - 1 ))")
    done
    rest_cores="$(( 4 * cores_each ))-$(( total - 1 ))"
    # an instance on one core at full load runs its hot code optimised only after some 30 s, and
    # the setup warms the first instance alone: every command first runs untimed on every instance
    settling=(--settle 30)
fi

work=$(mktemp -d "${TMPDIR:-/tmp}/vaultrunner-load.XXXXXX")
pids=()
started_pg=""
after_setup=()
cleanup() {
    for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
    for pid in "${pids[@]}"; do wait "$pid" 2>/dev/null || true; done
    if [ -n "$started_pg" ]; then pg_stop; fi
    rm -rf "$work"
}
trap cleanup EXIT

if [ "$store" = "pg" ]; then
    if [ -z "${VAULTRUNNER_PG:-}" ]; then
        . .ci/postgres
        pg_start
        started_pg=yes
        [ -n "${VAULTRUNNER_PG:-}" ] || { echo "no PostgreSQL server to load"; exit 1; }
        postmaster=$(head -n 1 "$pg_dir/data/postmaster.pid")
        if [ -n "$rest_cores" ]; then
            # the server's backends are forked from the postmaster and take its cores with them
            for pid in "$postmaster" $(pgrep -P "$postmaster"); do taskset -pc "$rest_cores" "$pid" >/dev/null; done
        fi
    fi
    # a database of its own, so every run starts from the starting content
    db="vaultrunner_load_$$"
    psql_conn=$(python3 - "$VAULTRUNNER_PG" <<'PY'
import sys
parts = dict(p.split('=', 1) for p in sys.argv[1].split(';') if p)
print(f"host={parts.get('Host','127.0.0.1')} port={parts.get('Port','5432')} user={parts.get('Username','postgres')} dbname={parts.get('Database','postgres')}")
PY
)
    pg_bin=$(compgen -G '/usr/lib/postgresql/*/bin' | sort -V | tail -n 1)
    "$pg_bin/psql" -q "$psql_conn" -c "CREATE DATABASE $db" >/dev/null
    export VAULTRUNNER_BACKEND_PG="$(echo "$VAULTRUNNER_PG" | sed -E "s/Database=[^;]*/Database=$db/")"
    # the server's own autovacuum analyses the tables within a minute or so of the bulk setup; the
    # run starts from that state at once, so the planner has statistics from the first command on
    after_setup=(--after-setup "$pg_bin/psql -q '$(echo "$psql_conn" | sed -E "s/dbname=[^ ]*/dbname=$db/")' -c 'VACUUM ANALYZE'")
else
    export VAULTRUNNER_BACKEND_DB="$work/backend.db"
fi

urls=()
for i in $(seq 1 "$instances"); do
    port=$(python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
    pin=()
    [ -n "$cores_each" ] && pin=(taskset -c "${instance_cores[$((i - 1))]}")
    DOTNET_gcServer=1 "${pin[@]}" dotnet "$backend_dll" --urls "http://127.0.0.1:$port" >"$work/backend-$i.log" 2>&1 &
    pids+=($!)
    urls+=("http://127.0.0.1:$port")
    # the first instance migrates and seeds the database before the others start
    for _ in $(seq 1 600); do
        grep -q "listening on" "$work/backend-$i.log" && break
        kill -0 "${pids[-1]}" 2>/dev/null || { cat "$work/backend-$i.log"; exit 1; }
        sleep 0.1
    done
    grep -q "listening on" "$work/backend-$i.log" || { echo "backend instance $i did not report listening within 60 s"; exit 1; }
done

echo "store: $store, instances: $instances${cores_each:+, $cores_each core(s) each (${instance_cores[*]}), database and client on cores $rest_cores}"
cpu=(--backend-pids "$(IFS=,; echo "${pids[*]}")")
if [ -n "$started_pg" ]; then
    cpu+=(--db-pid "$postmaster")
fi
pin=()
[ -n "$cores_each" ] && pin=(taskset -c "$rest_cores")
"${pin[@]}" dotnet "$client_dll" --url "$(IFS=,; echo "${urls[*]}")" "${cpu[@]}" "${after_setup[@]}" "${settling[@]}" "$@"
