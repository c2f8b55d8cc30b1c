-- Posts signed runs, each body a line of the file named by POSTS_FILE (made by Apogee.Stats.Seed --posts-file).
-- Each of the THREADS threads (wrk -t) posts its own slice of the file, so no run is posted twice while the file
-- lasts: a repeat would be answered without being stored.
local threads = 0

function setup(thread)
  threads = threads + 1
  thread:set("id", threads)
end

local bodies = {}
local next_body = 1

function init(args)
  for line in io.lines(os.getenv("POSTS_FILE")) do
    bodies[#bodies + 1] = line
  end
  local threads = tonumber(os.getenv("THREADS") or "2")
  next_body = ((id - 1) * math.floor(#bodies / threads)) % #bodies + 1
end

function request()
  local body = bodies[next_body]
  next_body = next_body % #bodies + 1
  return wrk.format("POST", "/api/stats", { ["Content-Type"] = "application/x-www-form-urlencoded" }, body)
end

function done(summary, latency, requests)
  local e = summary.errors
  io.write(string.format("non-2xx or failed: %d\n", e.status + e.connect + e.read + e.write + e.timeout))
end
