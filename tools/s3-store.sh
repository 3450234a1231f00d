#!/usr/bin/env bash
# A local S3-compatible store for tests and local multi-node runs: s3rver from npm, on loopback
# and a free port, with one bucket. It stands in for a real store (AWS S3, MinIO, Ceph): it keeps
# objects as plain files in DIR and accepts any key pair; never keep a school's files in it.
#   tools/s3-store.sh start DIR [BUCKET]   start it (detached), print "ENDPOINT BUCKET ACCESS-KEY SECRET-KEY"
#   tools/s3-store.sh stop DIR             stop it (the folder stays; remove it yourself)
# Needs s3rver on the PATH (npm install -g s3rver@3.7.1; tools/install-test-deps.sh does that).
# s3rver is started with tools/s3rver-whole-put.js, so a PUT is answered only once its object is
# whole on disk (s3rver alone may answer while the last bytes are still being written, and a GET
# right after would read a short object).
set -euo pipefail
cmd=${1:-}; dir=${2:-}; bucket=${3:-pelomar}
[ -n "$cmd" ] && [ -n "$dir" ] || { echo "usage: $0 start|stop DIR [BUCKET]" >&2; exit 2; }
case $cmd in
  start)
    command -v s3rver >/dev/null || { echo "s3rver not found (npm install -g s3rver@3.7.1)" >&2; exit 3; }
    mkdir -p "$dir/objects" "$dir/parts"
    dir=$(cd "$dir" && pwd)
    here=$(cd "$(dirname "$0")" && pwd)
    s3rver_root=$(cd "$(dirname "$(readlink -f "$(command -v s3rver)")")/.." && pwd)
    for _ in 1 2 3 4 5; do
      port=$((20000 + RANDOM % 40000))
      (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null && continue
      # Its continuation tokens use a cipher OpenSSL 3 keeps in the legacy provider (Node 17 and later).
      legacy=""; node --openssl-legacy-provider -e 0 2>/dev/null && legacy="--openssl-legacy-provider"
      S3RVER_ROOT="$s3rver_root" S3RVER_PARTS="$dir/parts" \
      NODE_OPTIONS="$legacy --require $here/s3rver-whole-put.js${NODE_OPTIONS:+ $NODE_OPTIONS}" setsid s3rver -d "$dir/objects" -a 127.0.0.1 -p "$port" --no-vhost-buckets --configure-bucket "$bucket" \
        >"$dir/s3rver.log" 2>&1 </dev/null &
      echo $! >"$dir/s3rver.pid"
      for _ in $(seq 1 100); do
        if (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null; then
          # s3rver's own fixed key pair; a real store has its own.
          echo "http://127.0.0.1:$port/ $bucket S3RVER S3RVER"
          exit 0
        fi
        kill -0 "$(cat "$dir/s3rver.pid")" 2>/dev/null || break
        sleep 0.1
      done
      kill "$(cat "$dir/s3rver.pid")" 2>/dev/null || true
    done
    cat "$dir/s3rver.log" >&2
    exit 5
    ;;
  stop)
    if [ -f "$dir/s3rver.pid" ]; then
      pid=$(cat "$dir/s3rver.pid")
      kill "$pid" 2>/dev/null || true
      for _ in $(seq 1 50); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
      rm -f "$dir/s3rver.pid"
    fi
    ;;
  *) echo "usage: $0 start|stop DIR [BUCKET]" >&2; exit 2 ;;
esac
