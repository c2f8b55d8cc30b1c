#!/usr/bin/env bash
# Benchmarks of the statistics service on loopback with wrk (Debian package wrk):
#   posts/s and compares/s, then compare latency at 10^4, 10^6 and 10^7 stored runs.
# Usage: bench/stats/run.sh [sqlite|postgres]   (postgres needs APOGEE_BENCH_POSTGRES, an Npgsql connection
# string to a database the run may fill; the service's tables in it are dropped first).
# Env: SIZES (default "10000 1000000 10000000"), DURATION (default 10s), CONNECTIONS (default 16),
# THREADS (default 2), SPREAD (game|full, default game). Each compare size is also measured over a single
# connection, for latency without queueing. Runs are bounded in time and stop by themselves.
set -euo pipefail
cd "$(dirname "$0")/../.."
storage=${1:-sqlite}
sizes=${SIZES:-"10000 1000000 10000000"}
duration=${DURATION:-10s}
connections=${CONNECTIONS:-16}
threads=${THREADS:-2}
spread=${SPREAD:-game}
command -v wrk >/dev/null || { echo "wrk is missing: apt-get install wrk" >&2; exit 1; }

dotnet build -c Release src/Apogee.Stats >/dev/null
dotnet build -c Release bench/Apogee.Stats.Seed >/dev/null
service=src/Apogee.Stats/bin/Release/net10.0/Apogee.Stats.dll
seed=bench/Apogee.Stats.Seed/bin/Release/net10.0/Apogee.Stats.Seed.dll
work=$(mktemp -d /tmp/apogee-stats-bench.XXXXXX)
pid=
cleanup() { [ -n "$pid" ] && kill "$pid" 2>/dev/null; wait 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT
key=$(python3 -c 'import secrets, string; print("".join(secrets.choice(string.ascii_letters + string.digits) for _ in range(11)))')
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')
base="https://127.0.0.1:$port"

target_args() {
  if [ "$storage" = postgres ]; then
    echo "--postgres ${APOGEE_BENCH_POSTGRES:?set APOGEE_BENCH_POSTGRES}"
  else
    echo "--sqlite $work/data/stats.db"
  fi
}

fresh_store() { rm -rf "$work/data"; mkdir -p "$work/data"; }

start_service() {
  local extra=()
  [ "$storage" = postgres ] && extra=(--Stats:Storage=postgres "--Stats:ConnectionString=$APOGEE_BENCH_POSTGRES")
  dotnet "$service" --urls "$base" "--Stats:ApiKey=$key" "--Stats:DataDirectory=$work/data" \
    --Stats:RateLimit:PostsPerMinutePerAddress=100000000 --Stats:RateLimit:PostsPerMinutePerDevice=100000000 \
    --Logging:LogLevel:Default=Warning "${extra[@]}" >"$work/service.log" 2>&1 &
  pid=$!
  for _ in $(seq 100); do curl -skf "$base/health" >/dev/null 2>&1 && return; sleep 0.2; done
  cat "$work/service.log" >&2; exit 1
}

stop_service() { kill "$pid"; wait "$pid" 2>/dev/null || true; pid=; }

summary() { # label, wrk output file
  local rps p50 p99
  rps=$(awk '/Requests\/sec/ {print $2}' "$2")
  p50=$(awk '$1 == "50%" {print $2}' "$2")
  p99=$(awk '$1 == "99%" {print $2}' "$2")
  printf '%-28s %12s req/s   p50 %8s   p99 %8s   %s\n' "$1" "$rps" "$p50" "$p99" "$(grep 'non-2xx' "$2")"
}

wrk_run() { wrk -t"$threads" -c"$connections" -d"$duration" --latency "$@"; }

echo "storage=$storage spread=$spread threads=$threads connections=$connections duration=$duration"
# Posts: on a store with 10^4 runs, every post signed and distinct.
fresh_store
dotnet "$seed" $(target_args) --fresh yes --runs 10000 --spread "$spread" --posts-file "$work/posts.txt" --posts 400000 --key "$key" --seed 7 >/dev/null
start_service
POSTS_FILE="$work/posts.txt" wrk_run -s bench/stats/post.lua "$base" >"$work/post.txt"
summary "posts (10^4 stored)" "$work/post.txt"
stop_service

for size in $sizes; do
  fresh_store
  start=$(date +%s)
  dotnet "$seed" $(target_args) --fresh yes --runs "$size" --spread "$spread" --seed 1 >/dev/null
  seeded=$(( $(date +%s) - start ))
  start_service
  if [ "$spread" = full ]; then export SCORE_MIN=-2147483648 SCORE_MAX=2147483647; fi
  wrk_run -s bench/stats/compare.lua "$base" >"$work/compare.txt"
  summary "compares at $size (seed ${seeded}s)" "$work/compare.txt"
  wrk -t1 -c1 -d"$duration" --latency -s bench/stats/compare.lua "$base" >"$work/compare1.txt"
  summary "  same, 1 connection" "$work/compare1.txt"
  stop_service
done
