/*
 * Runs a Lua chunk that adds a SceneVolumeLOD to an object, sets three of its fields, calls
 * HideGrass and reads IsRoutineRunning. The chunk returns what it read as one string, which the C#
 * side compares.
 */
using Client.Tests.LuaHost;

namespace Client.Tests.Vegetation;

/// <summary>The grass level-of-detail root driven through its generated binding on the shared Lua host.</summary>
public sealed class SceneVolumeLODScriptTests : IDisposable
{
    readonly LuaHostWorld _world = LuaHostWorld.StartedWithEngine();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_script_configures_the_grass_root_and_hides_it()
    {
        // The fields are joined before HideGrass runs, so the values left of the bar are the
        // script's own writes.
        Assert.Equal("25 true false | false",
            LuaHostWorld.Eval("""
                local root = E.SceneObject.New("grass root")
                local lod = root:AddComponent(SceneVolumeLOD)
                lod.step = 25
                lod.forceCPUPath = true
                lod.showGrass = false
                local fields = tostring(lod.step) .. " " .. tostring(lod.forceCPUPath) .. " " .. tostring(lod.showGrass)
                lod:HideGrass()
                local running = tostring(lod.IsRoutineRunning)
                E.EngineObject.Destroy(root)
                return fields .. " | " .. running
                """));
    }
}
