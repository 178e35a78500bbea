-- The art-review mode: V switches it on and off (GAME_ARTREVIEW_DEMO=1 starts with it). While it runs the review
-- camera is the main camera and the streamed level loads around the test character, which the walker moves
-- (WASD or the arrows, space jumps, the wheel zooms, F1 and F2 pick the stances, R puts it back); its panels
-- switch camera stances, fly and land, and toggle render-quality features.
local E = KestraEngine
local M = {}

local root, camera, splitter, streamCamera, titleCamera
local on = false

local function switch()
  on = not on
  if on then
    titleCamera = E.Camera.Main
    if titleCamera ~= nil then
      titleCamera.SceneObject.Tag = "Untagged"
      titleCamera.Enabled = false
    end
    camera.SceneObject.Tag = "MainCamera"
    root:SetActive(true)
    if splitter ~= nil then
      streamCamera = splitter.camera
      splitter.camera = camera
      splitter.runUpdate = true
    end
  else
    root:SetActive(false)
    camera.SceneObject.Tag = "Untagged"
    if splitter ~= nil then
      splitter.camera = streamCamera
      splitter.runUpdate = false
    end
    if titleCamera ~= nil then
      titleCamera.SceneObject.Tag = "MainCamera"
      titleCamera.Enabled = true
    end
  end
  print("ArtReview: review mode " .. (on and "on" or "off"))
end

function M.start()
  local holder = E.SceneObject.Find("ArtReview")
  if holder == nil then return end
  root = holder.Transform:Find("Review").SceneObject
  camera = root.Transform:Find("Review Camera"):GetComponent(E.Camera)
  local level = E.SceneObject.Find("StreamedLevel")
  if level ~= nil then splitter = level:GetComponent(SceneSplitter) end
  print("ArtReview: V walks the test character through the streamed level")
  if os.getenv("GAME_ARTREVIEW_DEMO") == "1" then switch() end
end

function M.update()
  if root == nil then return end
  if E.Input.GetKeyDown(E.KeyCode.V) then switch() end
end

return M
