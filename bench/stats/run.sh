#!/usr/bin/env bash
# Benchmarks of the statistics service on loopback with wrk (Debian package wrk), each figure beside its anchor:
# a bare Kestrel HTTPS endpoint (bench/Apogee.Stats.Bare, same certificate, fixed answers) measured in the same
# round. Rounds (default 3) each measure: bare GET, service compares (rank answers cached until a commit; the runs
# posted since the last round have made every cached answer stale), the same again (now the cache is warm), service
# compares with the cache off, then for each number of post connections: bare POST, service posts (every post
# signed, distinct and durable).
# Prints each round, then min / median / max of every figure and of its ratio to the bare endpoint, and the load.
# Usage: bench/stats/run.sh [sqlite|postgres]   (postgres needs APOGEE_BENCH_POSTGRES, an Npgsql connection
# string to a database the run may fill; the service's tables in it are dropped first).
# Env: SIZE (stored runs before the rounds, default 1000000), ROUNDS (3), DURATION (10s), CONNECTIONS (16),
# THREADS (2), POST_CONNECTIONS (a list, default "16 128"), POSTS (distinct posts per file, 1000000), SPREAD
# (game|full). Every run is bounded in time and stops by itself.
set -euo pipefail
cd "$(dirname "$0")/../.."
storage=${1:-sqlite}
size=${SIZE:-1000000}
rounds=${ROUNDS:-3}
duration=${DURATION:-10s}
connections=${CONNECTIONS:-16}
post_connections=${POST_CONNECTIONS:-16 128}
threads=${THREADS:-2}
posts=${POSTS:-1000000}
spread=${SPREAD:-game}
export THREADS=$threads
if [ "$spread" = full ]; then export SCORE_MIN=-2147483648 SCORE_MAX=2147483647; fi
command -v wrk >/dev/null || { echo "wrk is missing: apt-get install wrk" >&2; exit 1; }

dotnet build -c Release src/Apogee.Stats >/dev/null
dotnet build -c Release bench/Apogee.Stats.Seed >/dev/null
dotnet build -c Release bench/Apogee.Stats.Bare >/dev/null
. bench/stats/setup.sh apogee-stats-bench

target_args() {
  if [ "$storage" = postgres ]; then
    echo "--postgres ${APOGEE_BENCH_POSTGRES:?set APOGEE_BENCH_POSTGRES}"
  else
    echo "--sqlite $work/data/stats.db"
  fi
}

start_service() { # name, extra settings...
  local name=$1; shift
  local port mport extra=()
  port=$(free_port); mport=$(free_port)
  [ "$storage" = postgres ] && extra=(--Stats:Storage=postgres "--Stats:ConnectionString=$APOGEE_BENCH_POSTGRES")
  dotnet "$service" --urls "https://127.0.0.1:$port" "--Stats:Management:Urls=https://127.0.0.1:$mport" "--Stats:ApiKey=$key" \
    "--Stats:DataDirectory=$work/data" --Stats:RateLimit:PostsPerMinutePerAddress=100000000 --Stats:RateLimit:PostsPerMinutePerDevice=100000000 \
    --Logging:LogLevel:Default=Warning "${extra[@]}" "$@" >"$work/$name.log" 2>&1 &
  pids+=($!)
  for _ in $(seq 300); do curl -skf "https://127.0.0.1:$mport/health/ready" >/dev/null 2>&1 && { eval "${name}_base=https://127.0.0.1:$port"; return; }; sleep 0.2; done
  cat "$work/$name.log" >&2; exit 1
}

start_bare() {
  local port
  port=$(free_port)
  dotnet "$bare" --urls "https://127.0.0.1:$port" "--Kestrel:Certificates:Default:Path=$work/data/certificate.pem" \
    "--Kestrel:Certificates:Default:KeyPath=$work/data/certificate.key" >"$work/bare.log" 2>&1 &
  pids+=($!)
  for _ in $(seq 100); do curl -skf "https://127.0.0.1:$port/api/stats/1/compare" >/dev/null 2>&1 && { bare_base="https://127.0.0.1:$port"; return; }; sleep 0.2; done
  cat "$work/bare.log" >&2; exit 1
}

rps() { awk '/Requests\/sec/ {print $2}' "$1"; }
errors() { awk '/non-2xx or failed/ {print $NF}' "$1"; }
measure() { # label, file, wrk arguments...
  local label=$1 file=$2; shift 2
  wrk -t"$threads" --latency -d"$duration" "$@" >"$file"
  printf '  %-34s %10s req/s   p50 %8s   p99 %8s   failed %s\n' "$label" "$(rps "$file")" \
    "$(awk '$1 == "50%" {print $2}' "$file")" "$(awk '$1 == "99%" {print $2}' "$file")" "$(errors "$file")"
}
# Past the end of its file a post is a repeat, answered without being stored: such a figure is not of durable posts.
check_wrapped() { # file
  local sent
  sent=$(awk '/requests in/ {print $1}' "$1")
  [ "$sent" -le "$posts" ] || echo "  warning: $sent posts sent from a file of $posts, the repeats flatter this figure (raise POSTS)"
}

echo "storage=$storage spread=$spread size=$size rounds=$rounds duration=$duration connections=$connections post_connections='$post_connections' threads=$threads cores=$(nproc)"
echo "load before: $(cut -d' ' -f1-3 /proc/loadavg)"
rm -rf "$work/data"; mkdir -p "$work/data"
start=$(date +%s)
dotnet "$seed" $(target_args) --fresh yes --runs "$size" --spread "$spread" --seed 1 >/dev/null
echo "seeded $size runs in $(( $(date +%s) - start )) s"
# A file of distinct signed posts for every run of posts (a repeat would be answered without being stored).
files=0
for r in warm $(seq "$rounds"); do
  for pc in $post_connections; do
    files=$((files + 1))
    dotnet "$seed" $(target_args) --posts-file "$work/posts-$r-$pc.txt" --posts "$posts" --spread "$spread" --key "$key" --seed "$((100 + files))" >/dev/null
  done
done
start_service cached
start_service uncached --Stats:RankCache=false
start_bare

# Warm-up (JIT tiers, TLS sessions, SQLite page cache), not counted; the posts go to a store that is thrown away after.
for base in "$bare_base" "$cached_base" "$uncached_base"; do
  wrk -t"$threads" -c"$connections" -d5s -s bench/stats/compare.lua "$base" >/dev/null
done
for pc in $post_connections; do
  for base in "$bare_base" "$cached_base"; do
    POSTS_FILE="$work/posts-warm-$pc.txt" wrk -t"$threads" -c"$pc" -d3s -s bench/stats/post.lua "$base" >/dev/null
  done
done

for r in $(seq "$rounds"); do
  echo "round $r (load $(cut -d' ' -f1 /proc/loadavg))"
  measure "bare GET" "$work/bare-get-$r.txt" -c"$connections" -s bench/stats/compare.lua "$bare_base"
  measure "compares (cache stale)" "$work/compare-$r.txt" -c"$connections" -s bench/stats/compare.lua "$cached_base"
  measure "compares (cache warm)" "$work/warm-$r.txt" -c"$connections" -s bench/stats/compare.lua "$cached_base"
  measure "compares, cache off" "$work/uncached-$r.txt" -c"$connections" -s bench/stats/compare.lua "$uncached_base"
  for pc in $post_connections; do
    POSTS_FILE="$work/posts-$r-$pc.txt" measure "bare POST, $pc conn." "$work/bare-post$pc-$r.txt" -c"$pc" -s bench/stats/post.lua "$bare_base"
    POSTS_FILE="$work/posts-$r-$pc.txt" measure "posts (durable), $pc conn." "$work/post$pc-$r.txt" -c"$pc" -s bench/stats/post.lua "$cached_base"
    check_wrapped "$work/post$pc-$r.txt"
  done
done
echo "load after: $(cut -d' ' -f1-3 /proc/loadavg)"

python3 - "$work" "$rounds" "$post_connections" <<'PY'
import re, statistics, sys
work, rounds, post_connections = sys.argv[1], int(sys.argv[2]), sys.argv[3].split()
def rps(name, r):
    text = open(f"{work}/{name}-{r}.txt").read()
    return float(re.search(r"Requests/sec:\s+([\d.]+)", text).group(1))
def row(label, values):
    print(f"{label:<36} min {min(values):>10.2f}   median {statistics.median(values):>10.2f}   max {max(values):>10.2f}")
print("summary")
for name, anchor in [("compare", "bare-get"), ("warm", "bare-get"), ("uncached", "bare-get")] + [(f"post{pc}", f"bare-post{pc}") for pc in post_connections]:
    row(f"{name} req/s", [rps(name, r) for r in range(1, rounds + 1)])
    row(f"{name} / {anchor}", [rps(name, r) / rps(anchor, r) for r in range(1, rounds + 1)])
row("bare-get req/s", [rps("bare-get", r) for r in range(1, rounds + 1)])
for pc in post_connections:
    row(f"bare-post{pc} req/s", [rps(f"bare-post{pc}", r) for r in range(1, rounds + 1)])
PY
