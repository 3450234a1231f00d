#!/usr/bin/env bash
# One node against several, each node pinned to cores of its own, as if on machines of their own:
# for each setup given, tools/multi-node.sh starts a fresh PostgreSQL cluster, s3rver and the nodes
# (pinned with --cpus-per-node), the bench runs on the shared cores beside the cluster and the
# store, and the CPU time each part used during the mix is read from /proc.
#   bench/Pelomar.ServerLoad/pinned-nodes.sh [--cpus-per-node 4] [--shared-cpus 12-14] [--clients 200] [--seconds 25]
#       [--store s3|folder] 1 3 1 3
# Each argument is one run with that many nodes, in that order. Prints the bench's figures and,
# per run and for each of its list-only, mix and mix-without-sign-ins parts, the cores used (CPU
# seconds / seconds) by PostgreSQL, the store (s3rver; 0 with --store folder, whose work is the
# nodes' own file writes), the clients and each node.
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
per_node=4 shared=12-14 clients=200 seconds=25 store=s3
while [ $# -gt 0 ]; do
  case $1 in
    --cpus-per-node) per_node=$2; shift 2 ;;
    --shared-cpus) shared=$2; shift 2 ;;
    --clients) clients=$2; shift 2 ;;
    --seconds) seconds=$2; shift 2 ;;
    --store) store=$2; shift 2 ;;
    -*) echo "unknown option $1" >&2; exit 2 ;;
    *) break ;;
  esac
done
[ $# -gt 0 ] || set -- 1 3 1 3
dotnet build "$root/bench/Pelomar.ServerLoad" -c Release -nologo -v q >/dev/null
bench="$root/bench/Pelomar.ServerLoad/bin/Release/net10.0/Pelomar.ServerLoad.dll"

ticks() { # CPU ticks (user + system, with reaped children) of the given processes
  local t=0 p v
  for p in "$@"; do
    v=$(sed 's/.*) //' "/proc/$p/stat" 2>/dev/null | awk '{print $12 + $13 + $14 + $15}') || v=0
    t=$((t + ${v:-0}))
  done
  echo "$t"
}

for count in "$@"; do
  dir=$(mktemp -d /tmp/pelomar-pinned.XXXXXX); chmod 755 "$dir"   # the cluster runs as postgres
  # Every closed-loop client signs in again and again: no device limit, as in the bench's own server.
  PELOMAR_SCHOOL_DEVICE_LIMIT=1000000 bash "$root/tools/multi-node.sh" --nodes "$count" --store "$store" --cpus-per-node "$per_node" --shared-cpus "$shared" "$dir/run" >"$dir/nodes.out" 2>&1 &
  nodes_pid=$!
  trap 'kill "$nodes_pid" 2>/dev/null || true' EXIT
  for _ in $(seq 1 360); do grep -q '^folder: ' "$dir/nodes.out" && break; kill -0 "$nodes_pid" 2>/dev/null || break; sleep 0.5; done
  grep -q '^folder: ' "$dir/nodes.out" || { cat "$dir/nodes.out" >&2; kill "$nodes_pid" 2>/dev/null; exit 1; }
  urls=$(sed -n 's/^node [0-9]*: api: \([^,]*\),.*/\1/p' "$dir/nodes.out" | paste -sd,)
  node_pids=($(sed -n 's/.*, pid \([0-9]*\)$/\1/p' "$dir/nodes.out"))
  db=$(sed -n 's/^database: //p' "$dir/nodes.out")
  read -r endpoint _ bucket < <(sed -n 's/^store: //p' "$dir/nodes.out")
  pg=$(head -n1 "$dir/run/pg/postmaster.pid") s3=$(cat "$dir/run/s3/s3rver.pid" 2>/dev/null || echo 0)
  store_args=(); [ "$store" = s3 ] && store_args=(--s3 "$endpoint $bucket S3RVER S3RVER")
  echo "== $count node(s): $(grep -E '^(cluster|node) ' "$dir/nodes.out" | sed 's/ api: [^,]*,//' | paste -sd';'); load $(cut -d' ' -f1-3 /proc/loadavg)"

  # The bench's own server reads the demo school's layout from a data folder, as node 1 wrote it.
  mkdir -p "$dir/bench-data"; cp "$dir/run/node1/demo-school.json" "$dir/bench-data/"
  # The bench's lines, each with the time it appeared, to find the mix afterwards.
  taskset -c "$shared" dotnet "$bench" --clients "$clients" --seconds "$seconds" --database "$db" --data "$dir/bench-data" \
    "${store_args[@]}" --urls "$urls" --signing-secret-file "$dir/run/signing-secret" \
    > >(while IFS= read -r line; do echo "$(date +%s.%N) $line"; done >"$dir/bench.out") 2>&1 &
  bench_pid=$!
  # One line a second: time, then ticks of PostgreSQL (the postmaster and its backends), s3rver,
  # the bench and each node.
  while kill -0 "$bench_pid" 2>/dev/null; do
    line="$(date +%s.%N) $(ticks "$pg" $(pgrep -P "$pg")) $(ticks "$s3") $(ticks "$bench_pid") $(for p in "${node_pids[@]}"; do ticks "$p"; done | paste -sd' ')"
    # A sample taken as the bench ended reads it as 0: not a sample of the run.
    [ "$(ticks "$bench_pid")" != 0 ] && echo "$line" >>"$dir/cpu"
    sleep 1
  done
  wait "$bench_pid" || true
  sleep 0.5
  cut -d' ' -f2- "$dir/bench.out"
  echo "load after: $(cut -d' ' -f1-3 /proc/loadavg)"
  # Each run lasted the time its result line names, up to that line.
  for run in list-only mix "mix without sign-ins"; do
    # The run's result line: "TIME NAME: N operations in SECONDS s ..."
    read -r end len < <(awk -v run="$run:" 'index($0, " " run " ") { for (i = 2; i < NF; i++) if ($i == "in") { print $1, $(i + 1); exit } }' "$dir/bench.out") || true
    awk -v run="$run" -v end="$end" -v len="$len" -v hz="$(getconf CLK_TCK)" '
      $1 >= end - len - 1 && !a { a = 1; for (i = 1; i <= NF; i++) s[i] = $i }
      $1 <= end + 1 { for (i = 1; i <= NF; i++) e[i] = $i }
      END {
        if (!a) { print "cpu: " run " not found"; exit }
        d = e[1] - s[1]; printf "cpu in the %s (cores, over %.0f s): postgres %.2f, store %.2f, clients %.2f", run, d, (e[2]-s[2])/hz/d, (e[3]-s[3])/hz/d, (e[4]-s[4])/hz/d
        for (i = 5; i <= NF; i++) printf ", node %d %.2f", i - 4, (e[i]-s[i])/hz/d
        print ""
      }' "$dir/cpu"
  done
  grep -h 'failed' "$dir"/run/node*.log | sort | uniq -c | head -5 || true
  kill "$nodes_pid"; wait "$nodes_pid" 2>/dev/null || true
  rm -rf "$dir/run" "$dir/bench-data"
  echo "logs: $dir (the bench, the nodes' start, the CPU samples)"
done
