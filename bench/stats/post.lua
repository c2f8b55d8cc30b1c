-- Posts signed runs, each body a line of the file named by POSTS_FILE (made by Apogee.Stats.Seed --posts-file).
-- Every thread starts at its own offset, so threads do not post the same runs.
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
  next_body = ((id - 1) * math.floor(#bodies / 16)) % #bodies + 1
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
