-- A scripts' loader for scene streaming, as a game would write it: the bridge's three functions keep the
-- requests, and the test completes them (at once or later) with templates it registered by prefab path.
local M = { requests = {}, releases = {}, pending = {}, templates = {}, materials = {} }

function M.install(immediate)
  M.immediate = immediate
  SceneSplitterLoaderLua.CreateInstance()
  local bridge = SceneSplitterLoaderLua.Instance
  bridge.LuaStartLoadSyncObjData = function(record)
    M.requests[#M.requests + 1] = record.hierarchyPath .. "@" .. record.isLoading
    if M.immediate then M.complete(record) else M.pending[#M.pending + 1] = record end
  end
  bridge.LuaUnLoadObjData = function(record)
    M.releases[#M.releases + 1] = record.hierarchyPath .. "@" .. record.isLoading
  end
  bridge.LuaGetLoadedPrefab = function(path) return M.templates[path] end
end

function M.complete(record)
  local mats = {}
  for i = 1, record.renderPaths.Length do mats[i] = M.materials[i] end
  record.matList = mats
  record:LoadComplete(SceneSplitterLoaderLua.GetLoadedPrefab(record.prefabPath))
end

-- Completes every load still pending, in request order.
function M.completeAll()
  local pending = M.pending
  M.pending = {}
  for _, record in ipairs(pending) do M.complete(record) end
  return #pending
end

function M.log()
  return table.concat(M.requests, ",") .. "|" .. table.concat(M.releases, ",")
end

return M
