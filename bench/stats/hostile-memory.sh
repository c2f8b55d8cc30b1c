#!/usr/bin/env bash
# The service's memory under small hostile uploads, on loopback with wrk (Debian package wrk):
#  1. COUNT (default 300) signed hostile replays of under 3 KB each (Apogee.Bench hostile-set): in turn the marathon of a
#     million frames and two million events, the longest run the reader's limits let through (each of its own seed:
#     read in full as it arrives, then by a worker, and flown until its first checkpoint differs), and the same with
#     frames that last nothing (read in full, refused by the rules);
#  2. the service started with its default settings (rate limits raised), its resident memory read once it answers
#     ("idle, fresh") and again after it verified one honest replay ("idle": the game loaded, the code warm), the
#     anchor;
#  3. all the hostile files uploaded at once (CONNECTIONS connections), the memory read every 0.1 s until every one
#     has its verdict ("peak"), and again 5 s after ("after"): both against the idle figure.
# Env: COUNT, CONNECTIONS (16), THREADS (2), SERVICE_ARGS (more settings). Everything started is stopped at the end.
set -euo pipefail
cd "$(dirname "$0")/../.."
count=${COUNT:-300}
connections=${CONNECTIONS:-16}
threads=${THREADS:-2}
export THREADS=$threads
command -v wrk >/dev/null || { echo "wrk is missing: apt-get install wrk" >&2; exit 1; }

for project in src/Apogee.Stats bench/Apogee.Bench; do
  dotnet build -c Release "$project" >/dev/null
done
. bench/stats/setup.sh apogee-hostile-memory
bench=bench/Apogee.Bench/bin/Release/net10.0/Apogee.Bench.dll
echo "hostile: $(dotnet "$bench" hostile-set "$count" 432000 "$work/hostile" "$key")"
echo "honest: $(dotnet "$bench" replay-set 1 1 10 "$work/honest" "$key")"

mkdir -p "$work/data"
port=$(free_port); mport=$(free_port)
env ${SERVICE_ENV:-} dotnet "$service" --urls "https://127.0.0.1:$port" "--Stats:Management:Urls=https://127.0.0.1:$mport" "--Stats:ApiKey=$key" \
  "--Stats:DataDirectory=$work/data" --Stats:RateLimit:ReplaysPerMinutePerAddress=100000000 --Stats:RateLimit:ReplaysPerMinutePerDevice=100000000 \
  ${SERVICE_ARGS:-} --Logging:LogLevel:Default=Warning >"$work/service.log" 2>&1 &
pid=$!
pids+=("$pid")
base="https://127.0.0.1:$port"; management="https://127.0.0.1:$mport"
for _ in $(seq 300); do curl -skf "$management/health/ready" >/dev/null 2>&1 && break; sleep 0.2; done
rss() { awk '/^VmRSS/ {print $2}' "/proc/$pid/status"; }
metric() { curl -sk "$management/metrics" | awk -v name="$1" '$1 ~ "^"name"({|$)" {sum += $2} END {printf "%d\n", sum}'; }
drained() { for _ in $(seq 3000); do [ "$(metric apogee_stats_replays_waiting)" = 0 ] && return; sleep 0.1; done; echo "the queue did not empty" >&2; exit 1; }
sleep 3
fresh=$(rss)

upload() { # file: POSTs it with its signature and device id
  local sig="${1%.replay}.sig"
  curl -sk -o /dev/null -X POST --data-binary "@$1" -H "Content-Type: application/octet-stream" \
    -H "X-Apogee-Signature: $(sed -n 1p "$sig")" -H "X-Apogee-Device: $(sed -n 2p "$sig")" "$base/api/replays"
}
upload "$work/honest/0.replay"
sleep 1; drained; sleep 5
idle=$(rss)

peak=$idle
REPLAYS_DIR="$work/hostile" REPLAYS=$count wrk -t"$threads" -c"$connections" -d120s --timeout 120s -s bench/stats/replay.lua "$base" >"$work/upload.txt" &
wrk_pid=$!
pids+=("$wrk_pid")
while kill -0 "$wrk_pid" 2>/dev/null || [ "$(metric apogee_stats_replays_waiting)" != 0 ]; do
  now=$(rss); [ "$now" -gt "$peak" ] && peak=$now
  sleep 0.1
done
sleep 5
after=$(rss)
sleep ${LATER:-0}
later=$(rss)
echo "after ${LATER:-0} s more: $((later / 1024)) MB"
echo "uploads: $(awk '/requests in/ {print $1}' "$work/upload.txt") answered, $(awk '/non-2xx or failed/ {print $NF}' "$work/upload.txt") failed"
curl -sk "$management/metrics" | awk '/^apogee_stats_replays_verdicts_total/ {printf "  %s %s\n", $1, $2}'
python3 - "$fresh" "$idle" "$peak" "$after" "$count" <<'PY'
import sys
fresh, idle, peak, after, count = (int(v) for v in sys.argv[1:])
mb = lambda kb: kb / 1024
print(f"resident memory: idle {mb(idle):.0f} MB (fresh {mb(fresh):.0f} MB); {count} hostile uploads: peak {mb(peak):.0f} MB ({peak / idle:.2f} x idle), after {mb(after):.0f} MB ({after / idle:.2f} x idle)")
PY
