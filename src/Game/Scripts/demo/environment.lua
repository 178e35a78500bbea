-- The backdrop's environment through the script library: the day passes in three minutes, R starts or stops the
-- rain (lightning comes with it), the orb drifts to the pillar and back as the player (the pillar dissolves as it
-- comes near and the grass bends around it), and K switches the environment quality: the quality object sets
-- (the bird flock is a high-detail set) and the pipeline asset (the low one has a smaller, nearer shadow map).
local E = KestraEngine
local M = {}

local weather = nil
local quality = nil

local function startQuality()
  local manager = ForwardRenderManager.Instance
  local high = manager.globalForwardAsset
  if high == nil then return end
  local low = E.ForwardPipelineAsset.New()
  low.Name = "low detail"
  low.MainLightShadowmapResolution = 512
  low.ShadowDistance = 15
  low.ShadowCascadeCount = 1
  low.RendererDataList:Clear()
  low.RendererDataList:Add(high.DefaultRendererData)
  local sets = E.SceneObject.New("Quality sets"):AddComponent(GameQualitySetting)
  local flock = E.SceneObject.Find("Flock")
  if flock ~= nil then sets.highLevel = { flock } end
  quality = { high = high, low = low, level = 2 }
end

local function switchQuality()
  quality.level = quality.level == 2 and 1 or 2
  LuaUtils.SetQualityLevels(quality.level)
  LuaUtils.SetDefaultForward(quality.level == 2 and quality.high or quality.low)
  print(string.format("Main: environment quality %s", quality.level == 2 and "high" or "low"))
end

function M.start()
  local sky = E.SceneObject.Find("scene/volume/skydemo")
  local orb = E.SceneObject.Find("Orb")
  local pillar = E.SceneObject.Find("Pillar")
  if sky == nil or orb == nil or pillar == nil then return end
  weather = { hour = sky:GetComponent(SkyDemo).Timeline, raining = false, time = 0,
    home = orb.Transform.Position, orb = orb.Transform, pillar = pillar.Transform.Position }
  print(string.format("Main: the day runs from hour %g; press R for rain", weather.hour))
  startQuality()
  if quality ~= nil then print("Main: press K to switch the environment quality") end
end

function M.update(deltaTime)
  if weather == nil then return end
  weather.hour = (weather.hour + deltaTime * 24 / 180) % 24
  LuaUtils.UpdateTimeLine(weather.hour, 0)
  local input = E.Input
  if input.GetKeyDown(E.KeyCode.R) then
    weather.raining = not weather.raining
    if weather.raining then LuaUtils.UpdateRain(0.8) else LuaUtils.StopRain() end
    print("Main: rain " .. (weather.raining and "starts" or "stops"))
  end
  if quality ~= nil and input.GetKeyDown(E.KeyCode.K) then switchQuality() end
  weather.time = weather.time + deltaTime
  local toward = weather.pillar - weather.home
  local share = 0.85 * (1 - math.cos(weather.time * 0.5)) / 2
  local p = weather.home + Vector3.New(toward.x * share, 0, toward.z * share)
  weather.orb.Position = p
  LuaUtils.UpdateGrass(p.x, p.y, p.z)
end

return M
