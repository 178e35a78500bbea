-- Game entry. After Main.lua has run the host fetches the hooks below and calls Main once; from then on
-- the per-frame driver runs the listeners of UpdateBeat, LateUpdateBeat and FixedUpdateBeat, and the host
-- relays engine events to the hooks.
local frames, elapsed, fixedSteps, reported = 0, 0, 0, 0
local Profiler = KestraEngine.Profiler
local updateSample = Profiler.NameId("Main.UpdateBeat")

function Main()
  local newest = CheckVersionCode(999):match("minVersionNum = (%d+)")
  print(string.format("Main: scripts running, client feature list up to %s, versionCode known: %s",
    tostring(newest), tostring(CheckVersionCode(1015))))
  local Encoding, greeting = System.Text.Encoding, "你好, world"
  local bytes = Encoding.UTF8:GetBytes(greeting)
  print(string.format("Main: %q is %d bytes in UTF-8, %d in UTF-16, and reads back %s", greeting, #bytes,
    #Encoding.Unicode:GetBytes(greeting), tostring(Encoding.UTF8:GetString(bytes) == greeting)))
  local secret = AESEncryptScript.EncryptStrToStr(greeting, "sample")
  print(string.format("Main: bundles of platform %s live in %s; a text enciphered and back reads %s",
    tostring(AssetLoaderManager.GetPlatformName()), AssetLoaderManager.GetBasePath(AssetSource.StreamingAssets),
    tostring(AESEncryptScript.DecryptStrToStr(secret, "sample") == greeting)))
  coroutine.start(function()
    coroutine.wait(2)
    print(string.format("Main: a routine waited 2 s, %d frames later", frames))
  end)
end

UpdateBeat:Add(function(deltaTime, unscaledDeltaTime)
  Profiler.BeginSample(updateSample)
  frames = frames + 1
  elapsed = elapsed + unscaledDeltaTime
  if elapsed - reported >= 1 then
    reported = elapsed
    print(string.format("Main: %d frames, %d physics steps in %.1f s, Lua heap %d KiB",
      frames, fixedSteps, elapsed, collectgarbage("count")))
  end
  Profiler.EndSample()
end)

FixedUpdateBeat:Add(function(fixedDeltaTime)
  fixedSteps = fixedSteps + 1
end)

function OnLevelWasLoaded(buildIndex) print("Main: scene " .. buildIndex .. " loaded") end

function OnApplicationPause(paused) print("Main: paused " .. tostring(paused)) end

function OnApplicationFocus(focused) print("Main: focused " .. tostring(focused)) end

function OnLowMemory() collectgarbage() end

function Lua_ShowError(text) print("Main: error reported to the scripts\n" .. text) end

function Lua_BehaviourStart(obj, name) print("Main: behaviour " .. tostring(name) .. " started") end

function OnApplicationQuit()
  print(string.format("Main: quitting after %d frames (%d physics steps)", frames, fixedSteps))
end
