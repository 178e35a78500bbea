/*
 * Checks what destroying a navigation layout does to the scene around it. One test places pieces
 * on different layers, with and without a renderer, destroys the layout object and compares the
 * enabled state of every piece; on the way it checks the names the layout derives from its prefix.
 */
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Physics;
using NavExt;

namespace Client.Tests.Navigation;

public sealed class NEManagerTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    static SceneObject Piece(string name, int layer, bool renderer, bool collider)
    {
        var o = new SceneObject(name) { Layer = layer };
        if (renderer) o.AddComponent<MeshRenderer>();
        if (collider) o.AddComponent<MeshCollider>();
        return o;
    }

    /// <summary>
    /// Null means the piece has no such component, which keeps it apart from a component that is
    /// switched off.
    /// </summary>
    static (bool? Renderer, bool? Collider) State(SceneObject o) => (o.GetComponent<MeshRenderer>()?.Enabled, o.GetComponent<MeshCollider>()?.Enabled);

    [Fact]
    public void Going_away_hides_navigation_terrain_and_stops_terrain_colliders_only_on_its_layers()
    {
        Assert.True(LayerManager.NETerrain >= 0 && LayerManager.Terrain_Door2 >= 0, "the layer table names the navigation layers");
        var shown = Piece("nav mesh", LayerManager.NETerrain, true, true);
        var bare = Piece("nav collider", LayerManager.NETerrain, false, true);
        var ground = Piece("ground", LayerManager.Terrain, true, true);
        var door1 = Piece("door 1", LayerManager.Terrain_Door1, false, true);
        var door2 = Piece("door 2", LayerManager.Terrain_Door2, false, true);
        var wall = Piece("wall", LayerManager.Door1, true, true);
        var prop = Piece("prop", LayerManager.Default, true, true);
        var layout = new SceneObject(NEManager.PrefixName + "castle").AddComponent<NEManager>();
        layout.path = "Assets/Nav/" + NEManager.PrefixName + "castle.prefab";

        // The prefix is cut from the object's name and also from inside the path, whose folder and
        // extension stay.
        Assert.Equal(("castle", "Assets/Nav/castle.prefab"), (layout.GetLayoutName(), layout.GetNavmeshPrefabPath()));
        // Immediate destruction runs the layout's teardown within the call, so the states can be
        // read without a tick.
        EngineObject.DestroyImmediate(layout.SceneObject);

        // Same order as the array below. On the navigation layer a piece with a renderer loses
        // only the renderer, while one without loses its collider. Ground and both terrain doors
        // lose the collider, and the wall and the prop keep everything.
        Assert.Equal<(bool?, bool?)>(
            [(false, true), (null, false), (true, false), (null, false), (null, false), (true, true), (true, true)],
            new[] { shown, bare, ground, door1, door2, wall, prop }.Select(State));
    }
}
