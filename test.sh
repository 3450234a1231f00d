#!/usr/bin/env bash
# Builds the solution and runs every test project. Window tests run inside Xvfb.
# Prints "tests: N passed, N failed" summed from the TRX result files.
set -uo pipefail
cd "$(dirname "$0")"
bash tools/install-test-deps.sh || echo "warning: could not install test packages" >&2

results=TestResults
rm -rf "$results"
mkdir -p "$results"

dotnet build Pelomar.sln -c Release -nologo -v q || { echo "tests: 0 passed, 1 failed"; exit 1; }

status=0
broken=0
# A test that hangs is stopped after ten minutes and its run counts as failed, so a hang can
# never hold the whole run; a run that ends badly without a failed result still counts one.
run() { # project, extra env prefix
  local proj=$1; shift
  "$@" dotnet test "$proj" -c Release --no-build -nologo \
    --blame-hang-timeout 10m --blame-hang-dump-type none \
    --logger "trx;LogFilePrefix=${prefix:-$(basename "$proj" .csproj)}" --results-directory "$results" || { status=1; broken=$((broken + 1)); }
}

run tests/Pelomar.Engine.Tests/Pelomar.Engine.Tests.csproj env
run tests/Pelomar.Audio.Tests/Pelomar.Audio.Tests.csproj env
# An S3-compatible store (s3rver, standing in for a real one) for both school-server passes: the
# object-store tests run in each, and in the PostgreSQL pass every school keeps its files there.
# A store that cannot start is a failure; PELOMAR_SKIP_S3=1 skips those tests visibly.
s3_failed=0; s3_conn=""
if [ "${PELOMAR_SKIP_S3:-}" = 1 ]; then
  echo "skipped: school-server tests on the object store (PELOMAR_SKIP_S3=1)"
else
  s3_dir=$(mktemp -d /tmp/pelomar-test-s3.XXXXXX)
  if ! s3_conn=$(bash tools/s3-store.sh start "$s3_dir"); then
    echo "the S3-compatible store could not be started: the object-store tests did not run" >&2
    status=1; s3_failed=1; s3_conn=""
  fi
fi
run tests/Pelomar.SchoolServer.Tests/Pelomar.SchoolServer.Tests.csproj env PELOMAR_TEST_S3="$s3_conn"
# The same school-server tests again on PostgreSQL, in a private cluster on a free loopback port.
# A cluster that cannot start is a failure; PELOMAR_SKIP_POSTGRES=1 skips the pass visibly.
pg_failed=0
if [ "${PELOMAR_SKIP_POSTGRES:-}" = 1 ]; then
  echo "skipped: school-server tests on PostgreSQL (PELOMAR_SKIP_POSTGRES=1)"
else
  pg_dir=$(mktemp -d /tmp/pelomar-test-pg.XXXXXX)
  chmod 755 "$pg_dir"
  if pg_conn=$(bash tools/postgres-cluster.sh start "$pg_dir/data"); then
    prefix=Pelomar.SchoolServer.Tests.postgres run tests/Pelomar.SchoolServer.Tests/Pelomar.SchoolServer.Tests.csproj \
      env PELOMAR_TEST_POSTGRES="$pg_conn" PELOMAR_TEST_S3="$s3_conn"
    bash tools/postgres-cluster.sh stop "$pg_dir/data" || true
  else
    echo "PostgreSQL could not be started: the school-server tests on PostgreSQL did not run" >&2
    status=1; pg_failed=1
  fi
  rm -rf "$pg_dir"
fi
if [ -n "${s3_dir:-}" ]; then bash tools/s3-store.sh stop "$s3_dir" || true; rm -rf "$s3_dir"; fi
run tests/Pelomar.Tests/Pelomar.Tests.csproj env
if command -v xvfb-run >/dev/null; then
  run tests/Pelomar.WindowTests/Pelomar.WindowTests.csproj xvfb-run -a -s "-screen 0 1920x1080x24"
  # Every benchmark once, briefly (BenchmarkDotNet's dry job; the window benchmark's smallest round).
  run tests/Pelomar.Bench.Tests/Pelomar.Bench.Tests.csproj xvfb-run -a -s "-screen 0 1920x1080x24"
else
  echo "xvfb-run is missing: window tests cannot run" >&2; status=1
fi

passed=0; failed=0
for f in "$results"/*.trx; do
  [ -f "$f" ] || continue
  line=$(grep -o '<Counters [^>]*>' "$f" | head -n1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$line"); f2=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$line")
  e=$(sed -n 's/.* error="\([0-9]*\)".*/\1/p' <<<"$line"); t=$(sed -n 's/.* timeout="\([0-9]*\)".*/\1/p' <<<"$line")
  a=$(sed -n 's/.* aborted="\([0-9]*\)".*/\1/p' <<<"$line")
  passed=$((passed + ${p:-0})); failed=$((failed + ${f2:-0} + ${e:-0} + ${t:-0} + ${a:-0}))
done
[ "$failed" -lt "$broken" ] && failed=$broken
failed=$((failed + pg_failed + s3_failed))
[ "$failed" -gt 0 ] && status=1
echo "tests: $passed passed, $failed failed"
exit $status
