-- Uploads the signed replays of REPLAYS_DIR (0.replay .. REPLAYS-1.replay, each with its .sig: signature, device id),
-- made by Apogee.Bench replay-set. Each of the THREADS threads (wrk -t) uploads its own share once and then stops,
-- so wrk's figures are those of the uploads alone.
local threads = 0

function setup(thread)
  threads = threads + 1
  thread:set("id", threads)
end

local uploads = {}
local next_upload = 1
local answered = 0

function init(args)
  local dir = os.getenv("REPLAYS_DIR")
  local count = tonumber(os.getenv("REPLAYS"))
  local threads = tonumber(os.getenv("THREADS") or "2")
  for i = id - 1, count - 1, threads do
    local file = assert(io.open(dir .. "/" .. i .. ".replay", "rb"))
    local body = file:read("*a")
    file:close()
    local sig = assert(io.open(dir .. "/" .. i .. ".sig", "r"))
    local signature = sig:read("*l")
    local device = sig:read("*l")
    sig:close()
    uploads[#uploads + 1] = wrk.format("POST", "/api/replays",
      { ["Content-Type"] = "application/octet-stream", ["X-Apogee-Device"] = device, ["X-Apogee-Signature"] = signature }, body)
  end
end

function request()
  local upload = uploads[next_upload] or uploads[#uploads]
  next_upload = next_upload + 1
  return upload
end

function response(status, headers, body)
  answered = answered + 1
  if answered >= #uploads then
    wrk.thread:stop()
  end
end

function done(summary, latency, requests)
  local e = summary.errors
  io.write(string.format("non-2xx or failed: %d\n", e.status + e.connect + e.read + e.write + e.timeout))
end
