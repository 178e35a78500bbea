/*
 * Drives the MouseMove component from Lua inside a started engine, to show that its generated
 * binding gives scripts the same control as C# has. The first Eval adds the component and sets its
 * fields before any tick, so the stops and the shadow are in place when the first tick runs. The
 * names zoom and hero are Lua globals, which lets the later Eval calls go on with the same
 * component.
 */
using System.Numerics;
using Client.Tests.LuaHost;
using Engine;
using Engine.Graphics;

namespace Client.Tests.Cameras;

/// <summary>A script sets up the showcase zoom through its generated binding and moves it between stops.</summary>
public sealed class MouseMoveScriptTests : IDisposable
{
    readonly LuaHostWorld _world = LuaHostWorld.StartedWithEngine();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_script_sets_the_stops_and_the_shadow_and_aims_at_a_stop()
    {
        var camera = new SceneObject("Showcase").AddComponent<Camera>();
        LuaHostWorld.State.SetGlobal("cam", camera);
        // The defaults are joined before the new stops go in, so the first part of the result
        // shows what the component had by itself. The last number comes from touchDis: the first
        // pair of points is 40 apart and the second 50 (sides 30 and 40), which gives 10.
        Assert.Equal("5 15 35 | 8 20 40 | 10",
            LuaHostWorld.Eval("""
                zoom = cam.SceneObject:AddComponent(MouseMove)
                local defaults = table.concat({ zoom.minDistance, zoom.midDistance, zoom.maxDistance }, " ")
                zoom.minDistance, zoom.midDistance, zoom.maxDistance = 8, 20, 40
                local holder = E.SceneObject.New("Hero shadow")
                hero = holder:AddComponent(UniqueShadow)
                hero.shadowFoci = { FocusSetup.New(), FocusSetup.New() }
                zoom.shadow = hero
                zoom:SetDefaultPosition(Vector3.New(0, 1, -3), Vector3.New(0, 2, -6), Vector3.New(0, 3, -9))
                return defaults .. " | " .. table.concat({ zoom.minDistance, zoom.midDistance, zoom.maxDistance }, " ")
                  .. " | " .. tostring(MouseMove.touchDis(Vector2.New(0, 0), Vector2.New(0, 40), Vector2.New(0, 0), Vector2.New(30, 40)))
                """));
        _world.Host.Tick(0.1f);
        var shadow = SceneObject.Find("Hero shadow")!.GetComponent<UniqueShadow>()!;
        Assert.Equal((new Vector3(0, 1, -3), 8f, 1), (camera.Transform.Position, camera.FieldOfView, shadow.ActiveFocusIndex));

        LuaHostWorld.Eval("zoom:ResetFieldOfView(2)");
        // Sixty ticks of 0.1 s give the move six seconds to come within the tolerances below.
        for (int i = 0; i < 60; i++) _world.Host.Tick(0.1f);
        Assert.Equal(20f, camera.FieldOfView, 1);
        Assert.True(Vector3.Distance(new Vector3(0, 2, -6), camera.Transform.Position) < 0.05f, camera.Transform.Position.ToString());
        Assert.Equal(0, shadow.ActiveFocusIndex);

        LuaHostWorld.Eval("zoom:ResetFieldOfView(1)");
        for (int i = 0; i < 60; i++) _world.Host.Tick(0.1f);
        Assert.Equal(8f, camera.FieldOfView, 1);
        Assert.Equal(1, shadow.ActiveFocusIndex);
    }
}
