-- Script routines that wait across frames, run by the Lua host's per-frame driver (UpdateBeat):
-- coroutine.start(f, ...) runs f as a routine until its first wait; inside it coroutine.wait(seconds)
-- waits scaled seconds and coroutine.step(frames) waits whole frames (1 by default); coroutine.stop(co)
-- ends a waiting routine. An error inside a routine is raised from the frame that resumed it.
local create, resume, yield, running, status = coroutine.create, coroutine.resume, coroutine.yield, coroutine.running, coroutine.status
local traceback, next, error = debug.traceback, next, error

local frames, seconds = {}, {}

local function continue(co, ...)
  local ok, message = resume(co, ...)
  if not ok then error(traceback(co, message), 0) end
end

local function current(name)
  local co = running()
  if co == nil then error("coroutine." .. name .. " must be called inside a routine", 3) end
  return co
end

function coroutine.start(f, ...)
  local co = create(f)
  continue(co, ...)
  return co
end

function coroutine.wait(t)
  local co = current("wait")
  frames[co], seconds[co] = nil, t or 0
  return yield()
end

function coroutine.step(n)
  local co = current("step")
  frames[co], seconds[co] = n or 1, nil
  return yield()
end

function coroutine.stop(co)
  frames[co], seconds[co] = nil, nil
end

UpdateBeat:Add(function(deltaTime)
  local ready
  for co, n in next, frames do
    if n <= 1 then
      ready = ready or {}
      ready[#ready + 1] = co
    else
      frames[co] = n - 1
    end
  end
  for co, t in next, seconds do
    t = t - deltaTime
    if t <= 0 then
      ready = ready or {}
      ready[#ready + 1] = co
    else
      seconds[co] = t
    end
  end
  if ready == nil then return end
  for i = 1, #ready do
    local co = ready[i]
    frames[co], seconds[co] = nil, nil
    if status(co) == "suspended" then continue(co) end
  end
end)
