/*
 * Checks the layer numbers, the bit masks and the recursive layer setter of the layer manager, in
 * a world created with the project's own layer names. The name table is compared in both
 * directions, masks are compared as plain integers, and the setter is tried on a hierarchy with an
 * inactive part.
 */
using Engine;
using Engine.Hosting;

namespace Client.Tests.Streaming;

public sealed class LayerManagerTests : IDisposable
{
    readonly HeadlessHost _host = new(new EngineOptions { LayerNames = ProjectLayers.Names });

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The last row takes its number from ProjectLayers, the others from the values cached in
    /// LayerManager.
    /// </summary>
    public static TheoryData<string, int> ProjectNames() => new()
    {
        { "Default", LayerManager.Default }, { "TransparentFX", LayerManager.TransparentFX }, { "Ignore Raycast", LayerManager.IgnoreRaycast },
        { "Water", LayerManager.Water }, { "UI", LayerManager.UI }, { "HideUI", LayerManager.HideUI }, { "MainPlayer", LayerManager.MainPlayer },
        { "Model", LayerManager.Model }, { "Element", LayerManager.Element }, { "Terrain", LayerManager.Terrain }, { "Door1", LayerManager.Door1 },
        { "Terrain_Door1", LayerManager.Terrain_Door1 }, { "Door2", LayerManager.Door2 }, { "Terrain_Door2", LayerManager.Terrain_Door2 },
        { "NETerrain", LayerManager.NETerrain }, { "Housetop", LayerManager.Housetop }, { "TestLayer", LayerManager.TestLayer },
        { "Effect", LayerManager.Effect }, { "OcclusionTran", ProjectLayers.NameToLayer("OcclusionTran") },
    };

    /// <summary>
    /// The numbers were cached in whatever world touched the class first (often another test's, made without the
    /// project's table): a world made with the table finds each name at the same number, each on a layer of its own.
    /// </summary>
    [Theory]
    [MemberData(nameof(ProjectNames))]
    public void Every_project_layer_is_in_a_project_worlds_table_at_the_cached_number(string name, int number)
    {
        // The range check comes first, so a name that was not found, with a negative number, fails
        // here with a clear message.
        Assert.InRange(number, 0, Layers.Count - 1);
        Assert.Equal(number, Layers.NameToLayer(name));
        // The way back from number to name fails if two names share a number, since a layer can
        // return only one of them.
        Assert.Equal(name, Layers.LayerToName(number));
    }

    /// <summary>
    /// Layers 0 and 4 give 1 + 16 = 17. A C# int shift uses only the low five bits of its count, so
    /// -1 sets bit 31, which is int.MinValue, and 33 sets bit 1, the same bit as layer 1, giving 2.
    /// No layers give 0, whose complement has every bit set.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 4 }, 17)]
    [InlineData(new int[0], 0)]
    [InlineData(new[] { -1 }, int.MinValue)]
    [InlineData(new[] { 33, 1 }, 2)]
    [InlineData(new[] { 0 }, 1)]
    public void Masks_set_the_bit_of_each_layer_modulo_32_and_the_no_mask_is_their_complement(int[] layers, int mask)
    {
        Assert.Equal(mask, LayerManager.GetLayerMask(layers));
        Assert.Equal(~mask, LayerManager.GetLayerNoMask(layers));
    }

    [Fact]
    public void Setting_a_hierarchy_s_layer_reaches_inactive_descendants_too()
    {
        var root = new SceneObject("root");
        var hidden = new SceneObject("hidden");
        hidden.Transform.SetParent(root.Transform, false);
        // Only the middle object is switched off itself; the one below it is inactive through its
        // parent, so the setter has to pass through an inactive object to reach it.
        hidden.SetActive(false);
        var deep = new SceneObject("deep");
        deep.Transform.SetParent(hidden.Transform, false);
        var outside = new SceneObject("outside");

        LayerManager.SetTransformLayers(root.Transform, 7);
        // A null transform is accepted and changes nothing: the hierarchy keeps 7 and the outside
        // object keeps 0.
        LayerManager.SetTransformLayers(null, 3);

        Assert.Equal([7, 7, 7, 0], new[] { root, hidden, deep, outside }.Select(o => o.Layer));
    }
}
