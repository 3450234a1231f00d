#!/usr/bin/env bash
# Three school-server nodes on loopback sharing one PostgreSQL database and one S3-compatible
# store, each with a data folder of its own (nothing a node keeps there is needed by another),
# for trying a multi-node setup on one machine.
#   tools/multi-node.sh [--nodes N] [--store s3|folder] [--cpus-per-node C [--shared-cpus LIST]] [DIR]
#     DIR holds the cluster, the store, the node folders and the logs (default: a new folder
#     under /tmp); Ctrl+C stops everything. --nodes sets how many nodes (default 3). --store
#     folder gives the nodes one blob folder (DIR/blobs, as a shared mount would) instead of the
#     S3-compatible store (s3rver, one thread).
#     --cpus-per-node C pins each node to cores of its own (node 1 on 0..C-1, node 2 on C..2C-1,
#     and so on, with taskset) and its password threads to three quarters of them, and the
#     cluster and the store to the cores after the nodes' (or LIST, e.g. 12-14), so the nodes
#     behave as if each had a machine of its own; it prints which node runs on which cores.
# Put any HTTP load balancer in front of the printed addresses, or use them directly.
# The PostgreSQL cluster comes from tools/postgres-cluster.sh (initdb as the postgres user, a free
# port, loopback only) and the store from tools/s3-store.sh (s3rver from npm, standing in for a
# real S3-compatible store); both are for trying things out, not for keeping a school's records.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
nodes=3 per_node="" shared="" store=s3
while [ $# -gt 0 ]; do
  case $1 in
    --nodes) nodes=$2; shift 2 ;;
    --cpus-per-node) per_node=$2; shift 2 ;;
    --shared-cpus) shared=$2; shift 2 ;;
    --store) store=$2; shift 2 ;;
    -*) echo "unknown option $1" >&2; exit 2 ;;
    *) break ;;
  esac
done
[[ $nodes =~ ^[1-9][0-9]?$ ]] || { echo "--nodes takes a number from 1" >&2; exit 2; }
[[ $store =~ ^(s3|folder)$ ]] || { echo "--store takes s3 or folder" >&2; exit 2; }
pin_shared=()
if [ -n "$per_node" ]; then
  [[ $per_node =~ ^[1-9][0-9]*$ ]] || { echo "--cpus-per-node takes a number from 1" >&2; exit 2; }
  cores=$(nproc --all)
  [ $((nodes * per_node)) -lt "$cores" ] \
    || { echo "$nodes nodes of $per_node cores leave none of the $cores for the cluster and the store" >&2; exit 2; }
  shared=${shared:-$((nodes * per_node))-$((cores - 1))}
  pin_shared=(taskset -c "$shared")
  echo "cluster and store: cores $shared"
elif [ -n "$shared" ]; then
  echo "--shared-cpus needs --cpus-per-node" >&2; exit 2
fi
dir=${1:-$(mktemp -d /tmp/pelomar-nodes.XXXXXX)}
mkdir -p "$dir"; dir=$(cd "$dir" && pwd); chmod 755 "$dir"
free_port() { # a random loopback port nobody answers on
  local p
  while :; do p=$((20000 + RANDOM % 40000)); (exec 3<>"/dev/tcp/127.0.0.1/$p") 2>/dev/null || { echo "$p"; return; }; done
}

conn=$("${pin_shared[@]}" bash "$root/tools/postgres-cluster.sh" start "$dir/pg")
pids=()
cleanup() {
  for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
  for pid in "${pids[@]}"; do wait "$pid" 2>/dev/null || true; done
  [ "$store" = s3 ] && { bash "$root/tools/s3-store.sh" stop "$dir/s3" || true; }
  bash "$root/tools/postgres-cluster.sh" stop "$dir/pg" || true
}
trap cleanup EXIT INT TERM
if [ "$store" = s3 ]; then
  read -r s3_endpoint s3_bucket s3_access s3_secret < <("${pin_shared[@]}" bash "$root/tools/s3-store.sh" start "$dir/s3")
fi
port=${conn##*Port=}; port=${port%%;*}
psql_bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n1)
"${psql_bin:+$psql_bin/}createdb" -h 127.0.0.1 -p "$port" -U postgres pelomar 2>/dev/null || true

# What every node shares, in the environment (a real install keeps the secrets in its secret store).
export PELOMAR_SCHOOL_DATABASE="$conn;Database=pelomar"
if [ "$store" = s3 ]; then
  export PELOMAR_SCHOOL_S3_ENDPOINT="$s3_endpoint" PELOMAR_SCHOOL_S3_BUCKET="$s3_bucket"
  export PELOMAR_SCHOOL_S3_ACCESS_KEY="$s3_access" PELOMAR_SCHOOL_S3_SECRET_KEY="$s3_secret"
else
  mkdir -p "$dir/blobs"
  export PELOMAR_SCHOOL_BLOB_FOLDER="$dir/blobs"
fi
[ -f "$dir/signing-secret" ] || (umask 077; openssl rand -hex 32 >"$dir/signing-secret")
export PELOMAR_SCHOOL_SIGNING_SECRET_FILE="$dir/signing-secret"
# Nodes sharing the machine's cores split its password checks between them (one node alone takes
# three quarters of the cores), so together they leave the lists and uploads the same share; a
# pinned node takes three quarters of its own cores, as it would on a machine of its own.
if [ -n "$per_node" ]; then threads=$((per_node * 3 / 4)); else threads=$(( $(nproc) * 3 / 4 / nodes )); fi
export PELOMAR_SCHOOL_HASH_THREADS=$(( threads > 0 ? threads : 1 ))

dotnet build "$root/src/Pelomar.SchoolServer" -c Release -nologo -v q >/dev/null
dll="$root/src/Pelomar.SchoolServer/bin/Release/net10.0/Pelomar.SchoolServer.dll"
for n in $(seq 1 "$nodes"); do
  p=$(free_port)
  extra=(); [ "$n" = 1 ] && extra=(--demo)   # the first node seeds the demo school, the others find it there
  pin=(); [ -n "$per_node" ] && pin=(taskset -c "$(((n - 1) * per_node))-$((n * per_node - 1))")
  "${pin[@]}" dotnet "$dll" --data "$dir/node$n" --urls "http://127.0.0.1:$p" "${extra[@]}" >"$dir/node$n.log" 2>&1 &
  pids+=($!)
  for _ in $(seq 1 120); do grep -q '^portal: ' "$dir/node$n.log" && break; sleep 0.5; done
  grep -q '^portal: ' "$dir/node$n.log" || { echo "node $n did not start:" >&2; cat "$dir/node$n.log" >&2; exit 1; }
  echo "node $n: $(grep '^api: ' "$dir/node$n.log")${pin:+, cores ${pin[2]}, $PELOMAR_SCHOOL_HASH_THREADS password threads}, pid $!"
done
grep '^demo ' "$dir/node1.log"
echo "database: $PELOMAR_SCHOOL_DATABASE"
if [ "$store" = s3 ]; then echo "store: $s3_endpoint bucket $s3_bucket"; else echo "store: folder $dir/blobs"; fi
echo "folder: $dir (Ctrl+C stops the nodes, the store and the cluster)"
wait
