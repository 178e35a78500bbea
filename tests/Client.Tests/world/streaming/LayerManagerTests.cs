using Engine;
using Engine.Hosting;

namespace Client.Tests.Streaming;

public sealed class LayerManagerTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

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
        hidden.SetActive(false);
        var deep = new SceneObject("deep");
        deep.Transform.SetParent(hidden.Transform, false);
        var outside = new SceneObject("outside");

        LayerManager.SetTransformLayers(root.Transform, 7);
        LayerManager.SetTransformLayers(null, 3);

        Assert.Equal([7, 7, 7, 0], new[] { root, hidden, deep, outside }.Select(o => o.Layer));
    }
}
