#!/usr/bin/env bash
# Runs one test project many times in a row, optionally beside a load, and tallies the runs
# that failed and the tests that failed in them. For finding tests that fail at random: a test
# that fails here once in twenty runs fails CI just as often. Not part of ./test.sh.
#
#   tools/flaky-hunt.sh [options] PROJECT
#     -n, --runs N        runs in a row (default 20)
#     --filter EXPR       dotnet test --filter expression (default: every test)
#     --load build        beside the runs, rebuild a copy of the tree in a loop (never this tree's binaries)
#     --load 'COMMAND'    beside the runs, run COMMAND over and over (e.g. 'stress-ng --cpu 8 -t 60')
#     --xvfb              run inside xvfb-run (the window tests)
#     --s3                start the S3-compatible store for the school-server tests (tools/s3-store.sh)
#     --postgres          run the school-server tests on a private PostgreSQL cluster (tools/postgres-cluster.sh)
#     --no-build          use the binaries already built (default: build the solution once first)
#     --keep DIR          keep every run's TRX and console output in DIR (default: a temp folder, removed)
#
# Example: tools/flaky-hunt.sh -n 20 --load build tests/Pelomar.Tests
# Prints one line per run, then "runs: N, failed: N" and each failing test with its count.
set -uo pipefail
cd "$(dirname "$0")/.."

runs=20; filter=""; load=""; xvfb=0; s3=0; pg=0; build=1; keep=""; project=""
while [ $# -gt 0 ]; do
  case $1 in
    -n|--runs) runs=$2; shift 2 ;;
    --filter) filter=$2; shift 2 ;;
    --load) load=$2; shift 2 ;;
    --xvfb) xvfb=1; shift ;;
    --s3) s3=1; shift ;;
    --postgres) pg=1; shift ;;
    --no-build) build=0; shift ;;
    --keep) keep=$2; shift 2 ;;
    -h|--help) sed -n '2,18p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    -*) echo "unknown option $1 (see --help)" >&2; exit 2 ;;
    *) project=$1; shift ;;
  esac
done
[ -n "$project" ] || { echo "usage: $0 [options] PROJECT (see --help)" >&2; exit 2; }
[ -e "$project" ] || { echo "no test project $project" >&2; exit 2; }
[[ $runs =~ ^[1-9][0-9]*$ ]] || { echo "--runs takes a positive number" >&2; exit 2; }

work=$(mktemp -d /tmp/pelomar-flaky-hunt.XXXXXX)
out=${keep:-$work/runs}
mkdir -p "$out"
load_pid=""; s3_dir=""; pg_dir=""
cleanup() {
  if [ -n "$load_pid" ]; then kill -- -"$load_pid" 2>/dev/null; wait "$load_pid" 2>/dev/null; fi
  [ -n "$s3_dir" ] && bash tools/s3-store.sh stop "$s3_dir" >/dev/null 2>&1
  if [ -n "$pg_dir" ]; then bash tools/postgres-cluster.sh stop "$pg_dir/data" >/dev/null 2>&1; rm -rf "$pg_dir"; fi
  rm -rf "$work"
}
trap cleanup EXIT
trap 'exit 130' INT TERM

if [ "$build" = 1 ]; then
  dotnet build Pelomar.sln -c Release -nologo -v q >"$work/build.log" 2>&1 || { tail -n 30 "$work/build.log" >&2; echo "the build failed" >&2; exit 1; }
fi

envs=()
if [ "$s3" = 1 ]; then
  s3_dir=$work/s3
  conn=$(bash tools/s3-store.sh start "$s3_dir") || { echo "the S3-compatible store could not be started" >&2; s3_dir=""; exit 1; }
  envs+=("PELOMAR_TEST_S3=$conn")
fi
if [ "$pg" = 1 ]; then
  # Its own folder beside the (private) work folder: the cluster runs as the postgres user, which must reach it.
  pg_dir=$(mktemp -d /tmp/pelomar-flaky-hunt-pg.XXXXXX); chmod 755 "$pg_dir"
  conn=$(bash tools/postgres-cluster.sh start "$pg_dir/data") || { echo "PostgreSQL could not be started" >&2; pg_dir=""; exit 1; }
  envs+=("PELOMAR_TEST_POSTGRES=$conn")
fi

if [ -n "$load" ]; then
  if [ "$load" = build ]; then
    # A copy of the committed tree, so the load never rewrites the binaries under test.
    mkdir -p "$work/load-tree"
    tar -c --exclude=./.git --exclude=bin --exclude=obj --exclude=TestResults --exclude=./dist --exclude=./screenshots --exclude=node_modules . | tar -x -C "$work/load-tree"
    load="dotnet build $work/load-tree/Pelomar.sln -c Release -nologo -v q --no-incremental"
  fi
  setsid bash -c "while :; do $load >/dev/null 2>&1; done" &
  load_pid=$!
  echo "load: $load (pid $load_pid)"
fi

prefix=()
[ "$xvfb" = 1 ] && prefix=(xvfb-run -a -s "-screen 0 1920x1080x24")
args=(test "$project" -c Release --no-build -nologo --blame-hang-timeout 10m --blame-hang-dump-type none)
[ -n "$filter" ] && args+=(--filter "$filter")

failed_runs=0
: >"$work/failures"
for i in $(seq 1 "$runs"); do
  dir=$out/run-$i
  mkdir -p "$dir"
  start=$(date +%s)
  env "${envs[@]}" "${prefix[@]}" dotnet "${args[@]}" --logger "trx;LogFileName=run.trx" --results-directory "$dir" >"$dir/console.txt" 2>&1
  rc=$?
  # Failed tests by name from the TRX file; a run that ended badly without one counts too.
  names=$(grep -o '<UnitTestResult [^>]*outcome="\(Failed\|Timeout\|Aborted\|Error\)"' "$dir/run.trx" 2>/dev/null |
    sed -n 's/.* testName="\([^"]*\)".*/\1/p' | sed 's/&quot;/"/g; s/&amp;/\&/g; s/&lt;/</g; s/&gt;/>/g')
  if [ "$rc" -ne 0 ] || [ -n "$names" ]; then
    failed_runs=$((failed_runs + 1))
    [ -n "$names" ] || names="(run ended with code $rc and no failed test: see $dir/console.txt)"
    printf '%s\n' "$names" >>"$work/failures"
    echo "run $i/$runs: FAILED in $(( $(date +%s) - start )) s, load $(cut -d' ' -f1 /proc/loadavg): $(printf '%s' "$names" | tr '\n' ';')"
  else
    echo "run $i/$runs: passed in $(( $(date +%s) - start )) s, load $(cut -d' ' -f1 /proc/loadavg)"
  fi
done

echo "runs: $runs, failed: $failed_runs"
if [ -s "$work/failures" ]; then
  echo "failing tests (runs failed in):"
  sort "$work/failures" | uniq -c | sort -rn
fi
[ -n "$keep" ] && echo "results kept in $keep"
[ "$failed_runs" -eq 0 ]
