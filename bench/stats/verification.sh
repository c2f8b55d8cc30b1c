#!/usr/bin/env bash
# Replay verification under load, on loopback with wrk (Debian package wrk), in one run:
#  1. the bot's runs of every model that last SECONDS or more (default 60), flown to their game over, written as REPLAYS
#     signed files (Apogee.Bench replay-set): RUNS distinct runs (default: all of them; copies of a run are known as they
#     arrive and never flown again, so only distinct runs load the workers);
#  2. with the verification queue empty: a bare Kestrel GET and POST (the anchors), the service's compares and posts;
#  3. all the replays uploaded with wrk (bench/stats/replay.lua), which fills the queue to its limit (QueueLimit is set
#     to REPLAYS), then at once, while every worker is busy, the service's compares and posts again;
#  4. the rest of the queue verified with nothing else asked of the service: replays verified per second with the
#     default pool (cores - 1 workers) while every worker has one, and that against real time per worker
#     (replays/s x the runs' mean length / workers), per core of the machine, and per second of processor time the service used
#     (which other programs on a shared machine do not change); also the rate from the first upload to the last verdict.
# Env: SIZE (stored runs, default 100000), REPLAYS (1000), RUNS (REPLAYS), SECONDS_PER_RUN (60), DURATION (10s), CONNECTIONS (16),
# THREADS (2), NICE (the workers' niceness; default: the service's own), SERVICE_ARGS (more settings for the service).
# Every step is bounded in time and stops by itself; everything started is stopped at the end.
set -euo pipefail
cd "$(dirname "$0")/../.."
size=${SIZE:-100000}
replays=${REPLAYS:-1000}
runs=${RUNS:-$replays}
run_seconds=${SECONDS_PER_RUN:-60}
duration=${DURATION:-10s}
connections=${CONNECTIONS:-16}
threads=${THREADS:-2}
nice_setting=()
[ -n "${NICE:-}" ] && nice_setting=("--Stats:Verification:Nice=$NICE")
export THREADS=$threads
command -v wrk >/dev/null || { echo "wrk is missing: apt-get install wrk" >&2; exit 1; }

for project in src/Apogee.Stats bench/Apogee.Stats.Seed bench/Apogee.Stats.Bare bench/Apogee.Bench; do
  dotnet build -c Release "$project" >/dev/null
done
. bench/stats/setup.sh apogee-verification-bench
bench=bench/Apogee.Bench/bin/Release/net10.0/Apogee.Bench.dll
workers=$(( $(nproc) > 1 ? $(nproc) - 1 : 1 ))

echo "size=$size nice=${NICE:-default} runs=$runs replays=$replays seconds=$run_seconds duration=$duration connections=$connections threads=$threads cores=$(nproc) workers=$workers"
echo "load before: $(cut -d' ' -f1-3 /proc/loadavg)"
echo "replays: $(dotnet "$bench" replay-set "$runs" "$replays" "$run_seconds" "$work/replays" "$key")"
run_seconds=$(cat "$work/replays/seconds")
mkdir -p "$work/data"
dotnet "$seed" --sqlite "$work/data/stats.db" --fresh yes --runs "$size" --seed 1 >/dev/null
for phase in idle busy warm; do
  dotnet "$seed" --sqlite "$work/data/stats.db" --posts-file "$work/posts-$phase.txt" --posts 400000 --key "$key" --seed "$RANDOM" >/dev/null
done

port=$(free_port); mport=$(free_port)
dotnet "$service" --urls "https://127.0.0.1:$port" "--Stats:Management:Urls=https://127.0.0.1:$mport" "--Stats:ApiKey=$key" \
  "--Stats:DataDirectory=$work/data" --Stats:RateLimit:PostsPerMinutePerAddress=100000000 --Stats:RateLimit:PostsPerMinutePerDevice=100000000 \
  --Stats:RateLimit:ReplaysPerMinutePerAddress=100000000 --Stats:RateLimit:ReplaysPerMinutePerDevice=100000000 \
  "--Stats:Verification:QueueLimit=$replays" "${nice_setting[@]}" ${SERVICE_ARGS:-} --Logging:LogLevel:Default=Warning >"$work/service.log" 2>&1 &
pids+=($!)
base="https://127.0.0.1:$port"; management="https://127.0.0.1:$mport"
for _ in $(seq 300); do curl -skf "$management/health/ready" >/dev/null 2>&1 && break; sleep 0.2; done
bport=$(free_port)
dotnet "$bare" --urls "https://127.0.0.1:$bport" "--Kestrel:Certificates:Default:Path=$work/data/certificate.pem" \
  "--Kestrel:Certificates:Default:KeyPath=$work/data/certificate.key" >"$work/bare.log" 2>&1 &
pids+=($!)
bare_base="https://127.0.0.1:$bport"
for _ in $(seq 100); do curl -skf "$bare_base/api/stats/1/compare" >/dev/null 2>&1 && break; sleep 0.2; done

metric() { curl -sk "$management/metrics" | awk -v name="$1" '$1 ~ "^"name"({|$)" {sum += $2} END {printf "%d\n", sum}'; }
rps() { awk '/Requests\/sec/ {print $2}' "$1"; }
measure() { # label, file, wrk arguments...
  local label=$1 file=$2; shift 2
  wrk -t"$threads" --latency -d"$duration" "$@" >"$file"
  printf '  %-28s %10s req/s   p50 %8s   p99 %8s   failed %s   (replays waiting %s)\n' "$label" "$(rps "$file")" \
    "$(awk '$1 == "50%" {print $2}' "$file")" "$(awk '$1 == "99%" {print $2}' "$file")" "$(awk '/non-2xx or failed/ {print $NF}' "$file")" \
    "$(metric apogee_stats_replays_waiting)"
}

# Warm-up (JIT tiers, TLS sessions, the page cache), not counted.
for target in "$bare_base" "$base"; do wrk -t"$threads" -c"$connections" -d3s -s bench/stats/compare.lua "$target" >/dev/null; done
POSTS_FILE="$work/posts-warm.txt" wrk -t"$threads" -c"$connections" -d3s -s bench/stats/post.lua "$base" >/dev/null

echo "queue empty (load $(cut -d' ' -f1 /proc/loadavg))"
measure "bare GET" "$work/bare-get.txt" -c"$connections" -s bench/stats/compare.lua "$bare_base"
measure "compares" "$work/compare-idle.txt" -c"$connections" -s bench/stats/compare.lua "$base"
POSTS_FILE="$work/posts-idle.txt" measure "bare POST" "$work/bare-post.txt" -c"$connections" -s bench/stats/post.lua "$bare_base"
POSTS_FILE="$work/posts-idle.txt" measure "posts (durable)" "$work/post-idle.txt" -c"$connections" -s bench/stats/post.lua "$base"

echo "uploads (load $(cut -d' ' -f1 /proc/loadavg))"
start_verdicts=$(metric apogee_stats_replays_verdicts_total)
upload_start=$(date +%s.%N)
# Each wrk thread stops once its share is answered; wrk itself waits out the duration.
REPLAYS_DIR="$work/replays" REPLAYS=$replays wrk -t"$threads" -c"$connections" --latency -d"$duration" -s bench/stats/replay.lua "$base" >"$work/upload.txt"
printf '  %-28s %10s answered   p50 %8s   p99 %8s   failed %s   (replays waiting %s)\n' "replay uploads" "$(awk '/requests in/ {print $1}' "$work/upload.txt")" \
  "$(awk '$1 == "50%" {print $2}' "$work/upload.txt")" "$(awk '$1 == "99%" {print $2}' "$work/upload.txt")" "$(awk '/non-2xx or failed/ {print $NF}' "$work/upload.txt")" "$(metric apogee_stats_replays_waiting)"

echo "queue full, every worker busy (load $(cut -d' ' -f1 /proc/loadavg))"
measure "compares" "$work/compare-busy.txt" -c"$connections" -s bench/stats/compare.lua "$base"
POSTS_FILE="$work/posts-busy.txt" measure "posts (durable)" "$work/post-busy.txt" -c"$connections" -s bench/stats/post.lua "$base"
measure "bare GET" "$work/bare-get-busy.txt" -c"$connections" -s bench/stats/compare.lua "$bare_base"

# The rest of the queue with nothing else asked of the service: while every worker still has a replay, the pool's own rate.
# The service's processor time (user + system) too: what the verification cost, whatever other programs took meanwhile.
cpu_seconds() { awk -v tick="$(getconf CLK_TCK)" '{sub(/^.*\) /, ""); printf "%.2f\n", ($12 + $13) / tick}' "/proc/${pids[0]}/stat"; }
clean_start=$(date +%s.%N); clean_verdicts=$(metric apogee_stats_replays_verdicts_total); clean_cpu_start=$(cpu_seconds)
clean_end=$clean_start; clean_done=$clean_verdicts; clean_cpu_end=$clean_cpu_start
for _ in $(seq "${DRAIN_WAIT:-2400}"); do
  waiting=$(metric apogee_stats_replays_waiting)
  if [ "$waiting" -gt "$workers" ]; then clean_end=$(date +%s.%N); clean_done=$(metric apogee_stats_replays_verdicts_total); clean_cpu_end=$(cpu_seconds); fi
  [ "$waiting" = 0 ] && break
  sleep 0.5
done
drained=$(date +%s.%N)
verdicts=$(( $(metric apogee_stats_replays_verdicts_total) - start_verdicts ))
echo "load after: $(cut -d' ' -f1-3 /proc/loadavg)"
curl -sk "$base/api/leaderboard?limit=3" | head -c 300; echo

python3 - "$work" "$verdicts" "$upload_start" "$drained" "$run_seconds" "$workers" "$(( clean_done - clean_verdicts ))" "$clean_start" "$clean_end" "$(nproc)" "$clean_cpu_start" "$clean_cpu_end" <<'PY'
import re, sys
work, verdicts, start, end, seconds, workers = sys.argv[1], int(sys.argv[2]), float(sys.argv[3]), float(sys.argv[4]), float(sys.argv[5]), int(sys.argv[6])
clean, clean_start, clean_end, cores = int(sys.argv[7]), float(sys.argv[8]), float(sys.argv[9]), int(sys.argv[10])
cpu = float(sys.argv[12]) - float(sys.argv[11])
def rps(name):
    return float(re.search(r"Requests/sec:\s+([\d.]+)", open(f"{work}/{name}.txt").read()).group(1))
rate = verdicts / (end - start)
print("summary")
print(f"  verification, everything from the first upload (with the requests above): {verdicts} replays of {seconds:.0f} s in {end - start:.1f} s: {rate:.1f} replays/s")
print(f"                {rate * seconds:.0f} x real time in all, {rate * seconds / workers:.0f} x real time per worker, {rate * seconds / cores:.0f} per core of the machine")
if clean_end > clean_start and clean > 0:
    pool = clean / (clean_end - clean_start)
    print(f"  verification alone (no requests, every worker busy): {clean} replays in {clean_end - clean_start:.1f} s: {pool:.1f} replays/s with {workers} workers")
    print(f"                {pool * seconds:.0f} x real time in all, {pool * seconds / workers:.0f} x real time per worker, {pool * seconds / cores:.0f} per core of the machine")
    if cpu > 0:
        print(f"                the service used {cpu:.0f} s of processor time ({cpu / (clean_end - clean_start):.1f} cores on average):"
              f" {clean * seconds / cpu:.0f} x real time per core it had")
else:
    print("  verification alone: the queue emptied during the requests; raise REPLAYS")
for name, anchor in [("compare", "bare-get"), ("post", "bare-post")]:
    idle, busy = rps(f"{name}-idle"), rps(f"{name}-busy")
    print(f"  {name}s: idle queue {idle:.0f}/s ({idle / rps(anchor):.2f} x bare), full queue {busy:.0f}/s ({busy / rps(anchor):.2f} x bare): {busy / idle:.2f} x the idle figure")
busy_bare = rps('bare-get-busy')
print(f"  bare GET while verifying: {busy_bare / rps('bare-get'):.2f} x the idle figure (the machine's share left to requests);"
      f" compares while verifying {rps('compare-busy') / busy_bare:.2f} x that bare figure")
PY
