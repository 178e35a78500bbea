-- The title backdrop's grass field: G hides or shows the grass, C switches between GPU culling and the CPU
-- levels. Both go through the field's SceneVolumeLOD and its UpdateGrassRoot.
local E = KestraEngine
local M = {}
local lod

function M.start()
  local field = E.SceneObject.Find("Grass Field")
  if field == nil then return end
  lod = field:GetComponent(SceneVolumeLOD)
  print(string.format("vegetation: grass field up, step %d, compute shader allowed %s; G hides it, C switches the culling",
    lod.step, tostring(lod.useComputeShader)))
end

function M.update(deltaTime)
  if lod == nil then return end
  if E.Input.GetKeyDown(E.KeyCode.G) then
    lod.showGrass = not lod.showGrass
    lod:UpdateGrassRoot()
    print("vegetation: grass " .. (lod.showGrass and "shown" or "hidden"))
  elseif E.Input.GetKeyDown(E.KeyCode.C) then
    lod.forceCPUPath = not lod.forceCPUPath
    lod:UpdateGrassRoot()
    print("vegetation: culling on the " .. (lod.forceCPUPath and "CPU" or "GPU"))
  end
end

return M
