-- wrk script for the content service: one kind of request, or a morning's mix of them.
--   wrk ... -s load.lua URL -- MODE PATHS_FILE
-- MODE: static (published files), ranges (256 KiB pieces of videos), reports, catalogue, mix.
-- PATHS_FILE lines: "file PATH" or "video PATH SIZE".
local mode, files, videos = "static", {}, {}

function init(args)
  mode = args[1] or "static"
  for line in io.lines(args[2]) do
    local kind, path, size = line:match("^(%S+) (%S+) ?(%d*)$")
    if kind == "file" then files[#files + 1] = path
    elseif kind == "video" then videos[#videos + 1] = { path = path, size = tonumber(size) } end
  end
  math.randomseed(os.time() + tonumber(tostring({}):match("0x(%x+)"), 16))
end

local function file() return wrk.format("GET", files[math.random(#files)]) end

local function range()
  local v = videos[math.random(#videos)]
  local piece = 262144
  local from = v.size > piece and math.random(0, v.size - piece) or 0
  return wrk.format("GET", v.path, { Range = "bytes=" .. from .. "-" .. math.min(from + piece, v.size) - 1 })
end

local function report()
  return wrk.format("GET", "/s/" .. math.random(1000000, 9999999) .. "/app_android", { ["User-Agent"] = "Menuts/1.0 (load test)" })
end

local function catalogue() return wrk.format("GET", "/catalogue.json") end

-- A morning of 10,000 devices, by requests: about a tenth make their first run (some 850 files
-- each), every device checks the catalogue, and each plays a few videos (a handful of range
-- requests and a report each).
local function mix()
  local r = math.random(100)
  if r <= 80 then return file()
  elseif r <= 94 then return range()
  elseif r <= 98 then return report()
  else return catalogue() end
end

local pick = { static = file, ranges = range, reports = report, catalogue = catalogue, mix = mix }

function request() return pick[mode]() end

function done(summary, latency, requests)
  local e = summary.errors
  local errors = e.connect + e.read + e.write + e.status + e.timeout
  io.write(string.format("RESULT %.0f %.2f %.2f %d %d\n",
    summary.requests / (summary.duration / 1e6), latency:percentile(50) / 1000, latency:percentile(99) / 1000,
    errors, summary.requests))
end
