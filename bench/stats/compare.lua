-- Asks for the rank of random scores in SCORE_MIN .. SCORE_MAX (by default the range the "game" spread covers).
local threads = 0

function setup(thread)
  threads = threads + 1
  thread:set("id", threads)
end

local low = tonumber(os.getenv("SCORE_MIN") or "0")
local high = tonumber(os.getenv("SCORE_MAX") or "20000")

function init(args)
  math.randomseed(id * 7919)
end

function request()
  return wrk.format("GET", "/api/stats/" .. math.random(low, high) .. "/compare")
end

function done(summary, latency, requests)
  local e = summary.errors
  io.write(string.format("non-2xx or failed: %d\n", e.status + e.connect + e.read + e.write + e.timeout))
end
