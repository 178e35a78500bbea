-- Base script of the binding runtime: the value types that cross between scripts and the engine as
-- tables with these metatables, and the script half of the runtime table "lualink".

local sqrt, abs, sin, cos, atan2, asin, min, max = math.sqrt, math.abs, math.sin, math.cos, math.atan2, math.asin, math.min, math.max
local setmetatable, getmetatable, rawget, type, format = setmetatable, getmetatable, rawget, type, string.format

local function class(name)
  local c = { __typename = name }
  c.__index = c
  setmetatable(c, { __call = function(cls, ...) return cls.New(...) end })
  return c
end

-- Vector2 ------------------------------------------------------------------------------------------
Vector2 = class("Vector2")
local V2 = Vector2
function V2.New(x, y) return setmetatable({ x = x or 0, y = y or 0 }, V2) end
function V2.Zero() return V2.New(0, 0) end
function V2.One() return V2.New(1, 1) end
function V2.Dot(a, b) return a.x * b.x + a.y * b.y end
function V2.Distance(a, b) local dx, dy = a.x - b.x, a.y - b.y return sqrt(dx * dx + dy * dy) end
function V2.Lerp(a, b, t) t = min(max(t, 0), 1) return V2.New(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t) end
function V2:Magnitude() return sqrt(self.x * self.x + self.y * self.y) end
function V2:SqrMagnitude() return self.x * self.x + self.y * self.y end
function V2:Normalized() local m = self:Magnitude() if m > 1e-5 then return V2.New(self.x / m, self.y / m) end return V2.New(0, 0) end
function V2:Clone() return V2.New(self.x, self.y) end
V2.__add = function(a, b) return V2.New(a.x + b.x, a.y + b.y) end
V2.__sub = function(a, b) return V2.New(a.x - b.x, a.y - b.y) end
V2.__mul = function(a, b)
  if type(a) == "number" then return V2.New(a * b.x, a * b.y) end
  if type(b) == "number" then return V2.New(a.x * b, a.y * b) end
  return V2.New(a.x * b.x, a.y * b.y)
end
V2.__div = function(a, d) return V2.New(a.x / d, a.y / d) end
V2.__unm = function(a) return V2.New(-a.x, -a.y) end
V2.__eq = function(a, b) return a.x == b.x and a.y == b.y end
V2.__tostring = function(a) return format("(%g, %g)", a.x, a.y) end

-- Vector3 ------------------------------------------------------------------------------------------
Vector3 = class("Vector3")
local V3 = Vector3
function V3.New(x, y, z) return setmetatable({ x = x or 0, y = y or 0, z = z or 0 }, V3) end
function V3.Zero() return V3.New(0, 0, 0) end
function V3.One() return V3.New(1, 1, 1) end
function V3.Up() return V3.New(0, 1, 0) end
function V3.Forward() return V3.New(0, 0, 1) end
function V3.Right() return V3.New(1, 0, 0) end
function V3.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
function V3.Cross(a, b) return V3.New(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x) end
function V3.Distance(a, b) local dx, dy, dz = a.x - b.x, a.y - b.y, a.z - b.z return sqrt(dx * dx + dy * dy + dz * dz) end
function V3.Lerp(a, b, t)
  t = min(max(t, 0), 1)
  return V3.New(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t)
end
function V3:Magnitude() return sqrt(self.x * self.x + self.y * self.y + self.z * self.z) end
function V3:SqrMagnitude() return self.x * self.x + self.y * self.y + self.z * self.z end
function V3:Normalized()
  local m = self:Magnitude()
  if m > 1e-5 then return V3.New(self.x / m, self.y / m, self.z / m) end
  return V3.New(0, 0, 0)
end
function V3:Set(x, y, z) self.x, self.y, self.z = x or 0, y or 0, z or 0 return self end
function V3:Clone() return V3.New(self.x, self.y, self.z) end
V3.__add = function(a, b) return V3.New(a.x + b.x, a.y + b.y, a.z + b.z) end
V3.__sub = function(a, b) return V3.New(a.x - b.x, a.y - b.y, a.z - b.z) end
V3.__mul = function(a, b)
  if type(a) == "number" then return V3.New(a * b.x, a * b.y, a * b.z) end
  if type(b) == "number" then return V3.New(a.x * b, a.y * b, a.z * b) end
  return V3.New(a.x * b.x, a.y * b.y, a.z * b.z)
end
V3.__div = function(a, d) return V3.New(a.x / d, a.y / d, a.z / d) end
V3.__unm = function(a) return V3.New(-a.x, -a.y, -a.z) end
V3.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.z == b.z end
V3.__tostring = function(a) return format("(%g, %g, %g)", a.x, a.y, a.z) end

-- Vector4 ------------------------------------------------------------------------------------------
Vector4 = class("Vector4")
local V4 = Vector4
function V4.New(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 0 }, V4) end
function V4.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
function V4:Magnitude() return sqrt(V4.Dot(self, self)) end
V4.__add = function(a, b) return V4.New(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w) end
V4.__sub = function(a, b) return V4.New(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w) end
V4.__mul = function(a, b)
  if type(a) == "number" then a, b = b, a end
  return V4.New(a.x * b, a.y * b, a.z * b, a.w * b)
end
V4.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
V4.__tostring = function(a) return format("(%g, %g, %g, %g)", a.x, a.y, a.z, a.w) end

-- Quaternion ---------------------------------------------------------------------------------------
Quaternion = class("Quaternion")
local Q = Quaternion
local deg2rad = math.pi / 180
function Q.New(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 1 }, Q) end
function Q.Identity() return Q.New(0, 0, 0, 1) end
-- Degrees, applied roll (z), then pitch (x), then yaw (y), as the engine does.
function Q.Euler(x, y, z)
  local hx, hy, hz = x * deg2rad * 0.5, y * deg2rad * 0.5, z * deg2rad * 0.5
  local sx, cx, sy, cy, sz, cz = sin(hx), cos(hx), sin(hy), cos(hy), sin(hz), cos(hz)
  return Q.New(cy * sx * cz + sy * cx * sz, sy * cx * cz - cy * sx * sz, cy * cx * sz - sy * sx * cz, cy * cx * cz + sy * sx * sz)
end
function Q.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
function Q:Inverse()
  local n = Q.Dot(self, self)
  if n < 1e-12 then return Q.Identity() end
  return Q.New(-self.x / n, -self.y / n, -self.z / n, self.w / n)
end
function Q:Normalized()
  local m = sqrt(Q.Dot(self, self))
  if m < 1e-12 then return Q.Identity() end
  return Q.New(self.x / m, self.y / m, self.z / m, self.w / m)
end
local function rotate(q, v)
  local x, y, z, w = q.x, q.y, q.z, q.w
  local tx, ty, tz = 2 * (y * v.z - z * v.y), 2 * (z * v.x - x * v.z), 2 * (x * v.y - y * v.x)
  return V3.New(v.x + w * tx + (y * tz - z * ty), v.y + w * ty + (z * tx - x * tz), v.z + w * tz + (x * ty - y * tx))
end
Q.__mul = function(a, b)
  if getmetatable(b) == V3 then return rotate(a, b) end
  return Q.New(a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
               a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
               a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
               a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
end
Q.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
Q.__tostring = function(a) return format("(%g, %g, %g, %g)", a.x, a.y, a.z, a.w) end

-- Color --------------------------------------------------------------------------------------------
Color = class("Color")
local C = Color
function C.New(r, g, b, a) return setmetatable({ r = r or 0, g = g or 0, b = b or 0, a = a or 1 }, C) end
function C.White() return C.New(1, 1, 1, 1) end
function C.Black() return C.New(0, 0, 0, 1) end
function C.Clear() return C.New(0, 0, 0, 0) end
function C.Lerp(x, y, t)
  t = min(max(t, 0), 1)
  return C.New(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t)
end
C.__mul = function(x, y)
  if type(y) == "number" then return C.New(x.r * y, x.g * y, x.b * y, x.a * y) end
  return C.New(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a)
end
C.__eq = function(x, y) return x.r == y.r and x.g == y.g and x.b == y.b and x.a == y.a end
C.__tostring = function(x) return format("RGBA(%g, %g, %g, %g)", x.r, x.g, x.b, x.a) end

-- Rect ---------------------------------------------------------------------------------------------
Rect = class("Rect")
local R = Rect
function R.New(x, y, width, height) return setmetatable({ x = x or 0, y = y or 0, width = width or 0, height = height or 0 }, R) end
function R:Contains(p) return p.x >= self.x and p.x < self.x + self.width and p.y >= self.y and p.y < self.y + self.height end
function R:Center() return V2.New(self.x + self.width * 0.5, self.y + self.height * 0.5) end
R.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.width == b.width and a.height == b.height end
R.__tostring = function(a) return format("(x:%g, y:%g, width:%g, height:%g)", a.x, a.y, a.width, a.height) end

-- Bounds -------------------------------------------------------------------------------------------
Bounds = class("Bounds")
local B = Bounds
-- From a centre and a full size, as the engine's scripts expect.
function B.New(center, size)
  center, size = center or V3.New(), size or V3.New()
  return setmetatable({ center = V3.New(center.x, center.y, center.z), extents = V3.New(size.x * 0.5, size.y * 0.5, size.z * 0.5) }, B)
end
function B:Size() return self.extents * 2 end
function B:Min() return self.center - self.extents end
function B:Max() return self.center + self.extents end
function B:Contains(p)
  local lo, hi = self:Min(), self:Max()
  return p.x >= lo.x and p.y >= lo.y and p.z >= lo.z and p.x <= hi.x and p.y <= hi.y and p.z <= hi.z
end
B.__eq = function(a, b) return a.center == b.center and a.extents == b.extents end
B.__tostring = function(a) return format("Center: %s, Extents: %s", tostring(a.center), tostring(a.extents)) end

-- Ray ----------------------------------------------------------------------------------------------
Ray = class("Ray")
local Ry = Ray
function Ry.New(origin, direction)
  origin, direction = origin or V3.New(), direction or V3.New()
  return setmetatable({ origin = V3.New(origin.x, origin.y, origin.z), direction = direction:Normalized() }, Ry)
end
function Ry:GetPoint(distance) return self.origin + self.direction * distance end
Ry.__tostring = function(a) return format("Origin: %s, Dir: %s", tostring(a.origin), tostring(a.direction)) end

-- RaycastHit ---------------------------------------------------------------------------------------
RaycastHit = class("RaycastHit")
function RaycastHit.New(point, normal, distance, collider)
  return setmetatable({ point = point or V3.New(), normal = normal or V3.New(), distance = distance or 0, collider = collider }, RaycastHit)
end

-- LayerMask ----------------------------------------------------------------------------------------
LayerMask = class("LayerMask")
function LayerMask.New(value) return setmetatable({ value = value or 0 }, LayerMask) end
function LayerMask:Contains(layer) return layer >= 0 and layer < 32 and math.floor(self.value / 2 ^ layer) % 2 == 1 end
LayerMask.__eq = function(a, b) return a.value == b.value end
LayerMask.__tostring = function(a) return format("LayerMask(%d)", a.value) end

-- Class accessors -----------------------------------------------------------------------------------
-- The __index and __newindex of every bound class, made once per class by the runtime. Methods resolve
-- through the member tables (chained to the parent's); properties call their bound getter or setter;
-- other keys go to the indexer when the class has one.
local registry = debug.getregistry()
local error = error

registry["lualink.index"] = function(members, getters, indexer)
  return function(self, k)
    local m = members[k]
    if m ~= nil then return m end
    local get = getters[k]
    if get ~= nil then return get(self, k) end
    if indexer ~= nil then return indexer(self, k) end
    return nil
  end
end

registry["lualink.newindex"] = function(setters, getters, indexer, name)
  return function(self, k, v)
    local set = setters[k]
    if set ~= nil then return set(self, k, v) end
    if indexer ~= nil and getters[k] == nil then return indexer(self, k, v) end
    if type(k) ~= "string" then error(format("%s cannot be indexed by a %s", name, type(k)), 2) end
    if getters[k] ~= nil then error(format("%s.%s is read-only", name, k), 2) end
    error(format("%s has no field or property '%s'", name, k), 2)
  end
end

-- lualink ------------------------------------------------------------------------------------------
-- Whether a bound object's class is cls (a class table or a class name) or derives from it.
function lualink.isa(obj, cls)
  if type(obj) ~= "userdata" then return false end
  local mt = getmetatable(obj)
  while mt do
    if rawget(mt, "__class") == cls or rawget(mt, "__name") == cls then return true end
    mt = rawget(mt, "__parent")
  end
  return false
end

-- Per-frame entries ---------------------------------------------------------------------------------
-- The host's per-frame driver calls Update, LateUpdate and FixedUpdate; scripts listen through the
-- beats with Add(f[, owner]) and Remove(f[, owner]) (a listener added or removed during a call takes
-- effect from the next call).
local function beat()
  local listeners = {}
  local b = {}
  function b:Add(f, owner)
    local l = { unpack(listeners) }
    l[#l + 1] = { f, owner }
    listeners = l
  end
  function b:Remove(f, owner)
    local l = {}
    for _, e in ipairs(listeners) do
      if not (e[1] == f and e[2] == owner) then l[#l + 1] = e end
    end
    listeners = l
  end
  function b:Count() return #listeners end
  function b:Call(...)
    local l = listeners
    for i = 1, #l do
      local e = l[i]
      if e[2] ~= nil then e[1](e[2], ...) else e[1](...) end
    end
  end
  return b
end

UpdateBeat, LateUpdateBeat, FixedUpdateBeat = beat(), beat(), beat()

function Update(deltaTime, unscaledDeltaTime) UpdateBeat:Call(deltaTime, unscaledDeltaTime) end
function LateUpdate() LateUpdateBeat:Call() end
function FixedUpdate(fixedDeltaTime) FixedUpdateBeat:Call(fixedDeltaTime) end

-- Routines that wait across frames --------------------------------------------------------------------
-- coroutine.start(f, ...) runs f as a routine until its first wait; inside it, coroutine.wait(seconds)
-- resumes it once that much scaled frame time has passed and coroutine.step(frames) after that many
-- frames (1 by default); coroutine.stop(co) ends a waiting routine. The update beat drives them: a
-- routine that raises makes that update fail with its traceback, after every other due routine has run.
-- A frame in which no routine is due allocates nothing.
do
  local create, resume, yield, running, status = coroutine.create, coroutine.resume, coroutine.yield, coroutine.running, coroutine.status
  local traceback, next, error = debug.traceback, next, error
  local frames, seconds = {}, {}   -- waiting routine -> frames or seconds left
  local ready = {}                 -- routines due this frame, reused

  local function routine(co, name)
    co = co or running()
    if co == nil then error("coroutine." .. name .. " must be called inside a routine", 3) end
    return co
  end

  function coroutine.start(f, ...)
    local co = create(f)
    local ok, err = resume(co, ...)
    if not ok then error(traceback(co, err), 2) end
    return co
  end

  function coroutine.wait(t, co)
    co = routine(co, "wait")
    frames[co], seconds[co] = nil, t or 0
    return yield()
  end

  function coroutine.step(n, co)
    co = routine(co, "step")
    frames[co], seconds[co] = n or 1, nil
    return yield()
  end

  function coroutine.stop(co)
    frames[co], seconds[co] = nil, nil
  end

  UpdateBeat:Add(function(deltaTime)
    local n = 0
    for co, left in next, frames do
      if left <= 1 then n = n + 1; ready[n] = co else frames[co] = left - 1 end
    end
    for co, left in next, seconds do
      left = left - deltaTime
      if left <= 0 then n = n + 1; ready[n] = co else seconds[co] = left end
    end
    if n == 0 then return end
    local failure
    for i = 1, n do
      local co = ready[i]
      ready[i] = nil
      -- A routine resumed earlier in this pass may have stopped this one.
      local due = frames[co] ~= nil or seconds[co] ~= nil
      frames[co], seconds[co] = nil, nil
      if due and status(co) == "suspended" then
        local ok, err = resume(co)
        if not ok and failure == nil then failure = traceback(co, err) end
      end
    end
    if failure then error(failure, 0) end
  end)
end
