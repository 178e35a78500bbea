-- Render quality switch: Q steps through three presets, each set through ForwardRenderManager (shadow map
-- resolution, post-processing on the main camera, the bloom's mode).
local E = KestraEngine
local M = {}

local presets = {
  { name = "low", shadow = 0, post = false, bloom = E.BloomMode.Low },
  { name = "medium", shadow = 1, post = true, bloom = E.BloomMode.Low },
  { name = "high", shadow = 2, post = true, bloom = E.BloomMode.High },
}
local current = 3

local function apply(preset)
  local manager = ForwardRenderManager.Instance
  manager:UpdateSceneVolumeProfile()
  local ok, err = pcall(manager.SetupShadowResolution, manager, preset.shadow)
  if not ok then print("Main: quality: " .. tostring(err)) end
  manager:SetupSupportPostProcessing(preset.post)
  manager:SetupBloom(true, preset.bloom)
  print(string.format("Main: quality %s: shadow map %s, post-processing %s, bloom %s", preset.name,
    ok and tostring(manager.globalForwardAsset.MainLightShadowmapResolution) or "-", tostring(preset.post), tostring(manager.m_BloomSetting.mode)))
end

function M.start()
  apply(presets[current])
  print("Main: press Q to switch the render quality")
end

function M.update()
  if E.Input.GetKeyDown(E.KeyCode.Q) then
    current = current % #presets + 1
    apply(presets[current])
  end
end

return M
