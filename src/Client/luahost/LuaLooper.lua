-- The per-frame entries of the driver. Each forwards to the scripts' global of the same name
-- when there is one: Update(deltaTime, unscaledDeltaTime), LateUpdate(), FixedUpdate(fixedDeltaTime).
local rawget, G = rawget, _G
return {
  update = function(deltaTime, unscaledDeltaTime)
    local f = rawget(G, "Update")
    if f then f(deltaTime, unscaledDeltaTime) end
  end,
  lateUpdate = function()
    local f = rawget(G, "LateUpdate")
    if f then f() end
  end,
  fixedUpdate = function(fixedDeltaTime)
    local f = rawget(G, "FixedUpdate")
    if f then f(fixedDeltaTime) end
  end,
}
