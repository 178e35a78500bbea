/*
 * Checks editor authoring components in a headless engine world: a check point that drives the
 * carving of obstacles under it, a terrain tool object that scene saving leaves out, and a dynamic
 * object whose flag switches the renderers below it. The test framework makes a new instance, and
 * so a new host, for each test, and disposes it afterwards. Each test builds a small hierarchy and
 * ticks the host where the effect is expected only after a frame.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Navigation;

namespace Client.Tests.Navigation;

public sealed class AuthoringMarkerTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_check_point_turns_carving_on_below_it_whenever_enabled()
    {
        var point = new SceneObject("wave1");
        var wall = new SceneObject("wall");
        wall.Transform.SetParent(point.Transform, false);
        var obstacle = wall.AddComponent<NavMeshObstacle>();
        var outside = new SceneObject("outside").AddComponent<NavMeshObstacle>();
        var check = point.AddComponent<EditorCheckPoint>();
        _host.Tick();
        Assert.Equal((true, false), (obstacle.Carving, outside.Carving));

        check.Stop();
        // Switched off by hand so that the last assertion can pass only if enabling the point
        // again turns carving back on.
        obstacle.Carving = false;
        Assert.False(point.ActiveSelf);
        check.Reset();
        Assert.True(point.ActiveSelf);
        Assert.True(obstacle.Carving);
    }

    [Fact]
    public void A_terrain_authoring_object_is_missing_from_a_saved_scene()
    {
        var root = new SceneObject("level");
        var terrain = new SceneObject("terrainTool");
        terrain.Transform.SetParent(root.Transform, false);
        terrain.Transform.Position = new Vector3(1, 0, 0);
        terrain.AddComponent<EditorTerrainObj>();
        _host.Tick();

        string json = SceneData.Save(root.Scene!);
        Assert.Contains("\"level\"", json);
        Assert.DoesNotContain("terrainTool", json);
    }

    [Fact]
    public void Visibility_switches_the_active_renderers_below_only_when_it_changes()
    {
        var placed = new SceneObject("monster");
        var body = new SceneObject("body");
        body.Transform.SetParent(placed.Transform, false);
        var renderer = body.AddComponent<Engine.Graphics.MeshRenderer>();
        var obj = placed.AddComponent<EditorDynamicObj>();
        Assert.True(obj.visable);

        obj.visable = false;
        Assert.Equal((false, false), (obj.visable, renderer.Enabled));
        // The renderer now disagrees with the flag, so a setter that applied an unchanged false
        // would show up by disabling it again.
        renderer.Enabled = true;
        obj.visable = false;
        Assert.True(renderer.Enabled, "an unchanged value switches nothing");
        obj.visable = true;
        Assert.True(renderer.Enabled);
    }

    [Fact]
    public void Destroying_children_takes_the_whole_hierarchy_at_once()
    {
        var root = new SceneObject("root");
        foreach (var name in new[] { "a", "b" })
        {
            var child = new SceneObject(name);
            child.Transform.SetParent(root.Transform, false);
            new SceneObject(name + "1").Transform.SetParent(child.Transform, false);
        }
        // Collected before the call, inactive objects included, because a destroyed hierarchy can
        // no longer be walked. No tick follows, so everything must be gone when the call returns.
        var all = root.GetComponentsInChildren<Transform>(true).Select(t => t.SceneObject).ToList();

        EditorDynamicObj.DestoryChildsR(root.Transform);

        Assert.All(all, o => Assert.True(o.IsDestroyed, o.Name));
    }
}
