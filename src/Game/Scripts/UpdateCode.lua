-- Update stage: the host calls StartUpdate once; answering 0 moves on to Main.lua.
function StartUpdate(...)
    LuaClient_UpdateCallBack(0)
end
