-- Effect speed and afterimages on the hero: T switches slow motion (the hero's animator, its aura's shader
-- time and every effect below it run through its EffectSpeedController), Space dashes for 0.6 s with
-- afterimages behind. Clicking the title's crate shatters it (the crate's own component).
local E = KestraEngine
local demo = {}
local speed, ghost, slow, dashLeft = nil, nil, false, 0

function demo.start()
  local hero = E.SceneObject.Find("Hero")
  if hero == nil then return end
  speed = hero:GetComponent(EffectSpeedController)
  ghost = hero:GetComponent(GhostTrail)
  if ghost ~= nil then ghost:SetTimeParams(0.1, 0.35, 0.3) end
end

function demo.update(deltaTime)
  if speed ~= nil and E.Input.GetKeyDown(E.KeyCode.T) then
    slow = not slow
    if slow then speed:StartController(0.3) else speed:EndController() end
    print("Main: slow motion " .. (slow and "on" or "off"))
  end
  if ghost == nil then return end
  if E.Input.GetKeyDown(E.KeyCode.Space) then
    dashLeft = 0.6
    ghost:SetIsShow(true)
  end
  if dashLeft > 0 then
    dashLeft = dashLeft - deltaTime
    if dashLeft <= 0 then ghost:SetIsShow(false) end
  end
end

return demo
