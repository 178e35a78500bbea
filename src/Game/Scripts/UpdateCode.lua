-- Update stage. The host runs this chunk from the core bundle and calls StartUpdate(useUpdateCode, true)
-- once. A shipped game checks for newer scripts here; the sample lets two frames pass (its function runs
-- at the end of each frame) and then hands over to Main.lua.
function StartUpdate(useUpdateCode, fromBundle)
  print(string.format("UpdateCode: StartUpdate(%s, %s)", tostring(useUpdateCode), tostring(fromBundle)))
  local frames = 0
  LuaClient_UpdateCodeUpdate(function()
    frames = frames + 1
    if frames == 2 then
      print("UpdateCode: update stage done after " .. frames .. " frames")
      LuaClient_UpdateCallBack(0)
    end
  end)
end
