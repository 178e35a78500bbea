/*
 * Hands a Lua table of per-layer distances to a Camera through its binding and checks the outcome
 * in both Lua and C#. The constructor publishes the camera to the Lua state as the global "eye",
 * which needs the world that the first field initialiser creates. One test uses a full table, the
 * other a short one.
 */
using Engine;
using Engine.Graphics;

namespace Client.Tests.LuaHost;

/// <summary>A script reads and sets a camera's per-layer cull distances through the generated bindings.</summary>
public sealed class CameraCullDistanceScriptTests : IDisposable
{
    readonly LuaHostWorld _world = LuaHostWorld.StartedWithEngine();
    readonly Camera _camera = new SceneObject("eye").AddComponent<Camera>();

    public CameraCullDistanceScriptTests() => LuaHostWorld.State.SetGlobal("eye", _camera);

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_script_sets_distances_from_a_table_and_reads_them_back()
    {
        // The Lua table counts from 1 and the array read back from 0: d[9] lands at index 8, so
        // back[8] is 120 and back[0] is 0.
        string answer = LuaHostWorld.Eval("""
            local d = {}
            for i = 1, E.Camera.LayerCount do d[i] = 0 end
            d[9] = 120
            eye.LayerCullDistances = d
            eye.LayerCullSpherical = true
            local back = eye.LayerCullDistances
            return string.format('%d %g %g %s', #back, back[8], back[0], tostring(eye.LayerCullSpherical))
            """);
        Assert.Equal("32 120 0 true", answer);
        Assert.Equal(120f, _camera.LayerCullDistances[8]);
        Assert.True(_camera.LayerCullSpherical);
    }

    [Fact]
    public void A_table_of_the_wrong_length_is_a_script_error()
    {
        var e = Assert.ThrowsAny<Exception>(() => LuaHostWorld.Eval("eye.LayerCullDistances = {1, 2, 3} return ''"));
        Assert.Contains("32", e.Message, StringComparison.Ordinal);
        // The rejected table must leave the distances as they were, 32 zeros, with none of its
        // values copied in.
        Assert.Equal(new float[32], _camera.LayerCullDistances);
    }
}
