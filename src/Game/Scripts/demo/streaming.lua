-- The streamed level: the scripts' loader for scene streaming and a camera flight over the level's 3,000 props.
-- L starts and stops the flight; while it flies, props coming into view are loaded through the loader bridge
-- and props out of view for four seconds are released again. GAME_STREAM_DEMO=1 starts with the flight.
local E = KestraEngine
local M = {}

local splitter, camera, flying, angle
local materials = {}
local counts = { loaded = 0, released = 0 }
local reported = 0

local function material(name)
  local m = materials[name]
  if m == nil then
    m = E.Material.New(E.Shader.Find("Engine/Lit"))
    m.Color = name == "stone" and Color.New(0.82, 0.8, 0.76, 1) or Color.New(0.9, 0.72, 0.5, 1)
    materials[name] = m
  end
  return m
end

-- Loads at once: the templates are registered by the game, so a request is answered in the same call.
local function load(record)
  local template = E.Templates.Load(record.prefabPath)
  local mats = {}
  local m = material(record.matResList[0])
  for i = 1, record.renderPaths.Length do mats[i] = m end
  record.matList = mats
  record:LoadComplete(template)
  counts.loaded = counts.loaded + 1
end

local function release(record)
  counts.released = counts.released + 1
end

local function toggle()
  flying = not flying
  camera.Enabled = flying
  splitter.runUpdate = flying
  print("Streaming: flight " .. (flying and "starts" or "stops"))
end

local function fly(deltaTime)
  angle = angle + deltaTime * 9
  local r = math.rad(angle)
  local centre = splitter.WorldBounds.center
  local t = camera.Transform
  t.Position = Vector3.New(centre.x + math.sin(r) * 110, 28, centre.z + math.cos(r) * 80)
  t.EulerAngles = Vector3.New(32, angle + 90, 0)
end

function M.start()
  local level = E.SceneObject.Find("StreamedLevel")
  if level == nil then return end
  splitter = level:GetComponent(SceneSplitter)
  camera = splitter.camera
  SceneSplitterLoaderLua.CreateInstance()
  local bridge = SceneSplitterLoaderLua.Instance
  bridge.LuaStartLoadSyncObjData = load
  bridge.LuaUnLoadObjData = release
  bridge.LuaGetLoadedPrefab = function(path) return E.Templates.Load(path) end
  splitter:InitQuadTree()
  flying, angle = false, 0
  print(string.format("Streaming: %d props on the level; L flies over it", splitter.prefabObjs.Count))
  if os.getenv("GAME_STREAM_DEMO") == "1" then toggle() end
end

function M.update(deltaTime)
  if splitter == nil then return end
  if E.Input.GetKeyDown(E.KeyCode.L) then toggle() end
  if not flying then return end
  fly(deltaTime)
  reported = reported + deltaTime
  if reported >= 2 then
    reported = 0
    print(string.format("Streaming: %d loads, %d releases so far", counts.loaded, counts.released))
  end
end

return M
