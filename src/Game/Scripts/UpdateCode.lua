-- Update stage. The host runs this chunk from the core bundle and calls StartUpdate(useUpdateCode, true)
-- once. A shipped game checks for newer scripts here; the sample shows a progress bar filling over a
-- short stretch of frames (its function runs at the end of each frame) and then hands over to Main.lua.
local E = KestraEngine
local stageFrames = 45

local function newChild(parent, name, anchorMin, anchorMax, position, size)
  local object = E.SceneObject.New(name)
  object.Transform:SetParent(parent.Transform, false)
  local rect = object:AddComponent(E.RectTransform)
  rect.AnchorMin, rect.AnchorMax = anchorMin, anchorMax
  rect.AnchoredPosition, rect.SizeDelta = position, size
  return object
end

-- A dark screen with a caption and a bar; the bar's fill grows with the progress.
local function buildStage()
  local canvasObject = E.SceneObject.New("UpdateStage")
  canvasObject:AddComponent(E.Canvas).SortingOrder = 10
  local centre = Vector2.New(0.5, 0.5)
  local back = newChild(canvasObject, "Back", Vector2.New(0, 0), Vector2.New(1, 1), Vector2.New(0, 0), Vector2.New(0, 0))
  back:AddComponent(E.Image).Color = Color.New(0.08, 0.1, 0.16, 1)
  local caption = newChild(canvasObject, "Caption", centre, centre, Vector2.New(0, 40), Vector2.New(600, 40))
  local text = caption:AddComponent(E.Text)
  text.FontSize = 24
  text.Alignment = E.TextAnchor.MiddleCenter
  text.Color = Color.New(0.9, 0.92, 0.96, 1)
  local bar = newChild(canvasObject, "Bar", centre, centre, Vector2.New(0, -10), Vector2.New(400, 18))
  bar:AddComponent(E.Image).Color = Color.New(0.25, 0.28, 0.36, 1)
  local fill = newChild(bar, "Fill", Vector2.New(0, 0), Vector2.New(0, 1), Vector2.New(0, 0), Vector2.New(0, 0))
  fill:GetComponent(E.RectTransform).Pivot = Vector2.New(0, 0.5)
  fill:AddComponent(E.Image).Color = Color.New(0.3, 0.75, 0.4, 1)
  return canvasObject, text, fill:GetComponent(E.RectTransform)
end

function StartUpdate(useUpdateCode, fromBundle)
  print(string.format("UpdateCode: StartUpdate(%s, %s)", tostring(useUpdateCode), tostring(fromBundle)))
  local stage, caption, fill = buildStage()
  local frames = 0
  LuaClient_UpdateCodeUpdate(function()
    frames = frames + 1
    local percent = math.floor(frames * 100 / stageFrames)
    caption.Value = string.format("Checking the game's scripts... %d%%", percent)
    fill.AnchorMax = Vector2.New(frames / stageFrames, 1)
    if frames == stageFrames then
      print("UpdateCode: update stage done after " .. frames .. " frames")
      E.EngineObject.Destroy(stage)
      LuaClient_UpdateCallBack(0)
    end
  end)
end
