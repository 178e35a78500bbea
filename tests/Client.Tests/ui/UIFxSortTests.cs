/*
 * Checks how the sorting component copies canvas order and layer to an effect's renderers and
 * writes the mask's rectangle into their materials. The constructor builds the canvas, mask and
 * three renderers, but the component is added only when a test calls Sort, so a test can change
 * the canvas first. After that, each call to Frame lets the component do its work, and the tests
 * compare renderer orders, the _ClipRect vector and the shader keyword.
 */
using System.Numerics;
using Client.UI;
using Engine;
using Engine.Graphics;
using Engine.UI;

namespace Client.Tests.UI;

/// <summary>An effect of three mesh renderers sorted above its canvas and clipped to a mask, frame by frame.</summary>
public sealed class UIFxSortTests : IDisposable
{
    readonly UIScreenWorld _ui = new();
    readonly Canvas _canvas;
    readonly RectTransform _mask;
    readonly MeshRenderer[] _renderers;
    readonly SceneObject _effect;

    public UIFxSortTests()
    {
        // The canvas is looked up by name, which works because the _ui field is initialised before
        // this body runs.
        _canvas = SceneObject.Find("Canvas")!.GetComponent<Canvas>()!;
        _canvas.SortingOrder = 10;
        var maskObject = new SceneObject("mask");
        maskObject.Transform.SetParent(_canvas.Transform, false);
        var c = new Vector2(0.5f, 0.5f);
        _mask = maskObject.AddComponent<RectTransform>();
        _mask.Set(c, c, c, Vector2.Zero, new Vector2(200, 100));

        _effect = new SceneObject("effect");
        _effect.Transform.SetParent(_canvas.Transform, false);
        var clipped = new Material(UIShaders.Find(UIShaders.Effect)!);
        // This material has no _ClipRect property, so its renderer shows that sorting applies
        // without clipping.
        var plain = new Material(Shader.Find("Engine/Unlit")!);
        _renderers = [Renderer("a", 0, clipped), Renderer("b", 2, clipped), Renderer("c", 5, plain)];
        // The third renderer is inactive, yet the tests still expect it to be sorted.
        _renderers[2].SceneObject.SetActive(false);
    }

    public void Dispose() => _ui.Dispose();

    MeshRenderer Renderer(string name, int order, Material material)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(_effect.Transform, false);
        o.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Get(PrimitiveType.Quad);
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        r.SortingOrder = order;
        // A layer unlike the canvas's makes it visible that the component overwrites it.
        r.SortingLayerID = 7;
        return r;
    }

    /// <summary>
    /// Adds the component to the effect with its settings; call it once per test, and run a frame
    /// before reading results.
    /// </summary>
    UIFxSort Sort(bool withMask = true)
    {
        var sort = _effect.AddComponent<UIFxSort>();
        sort.parentCanvas = _canvas;
        sort.mask = withMask ? _mask : null;
        sort.duration = 0.35f;
        sort.needUpdate = true;
        return sort;
    }

    /// <summary>
    /// Reads the rectangle as (min x, min y, max x, max y) in world coordinates.
    /// </summary>
    static Vector4 ClipOf(Renderer r) => r.Material!.GetVector("_ClipRect");

    [Fact]
    public void Renderers_draw_above_the_canvas_at_its_order_plus_their_own_plus_the_offset_and_follow_a_new_canvas_order()
    {
        _canvas.SortingLayerID = SortingLayer.Add("Interface");
        Sort();
        _ui.Frame();

        // Own orders 0, 2 and 5 plus canvas order 10 plus an offset of 1 give 11, 13 and 16.
        Assert.Equal([11, 13, 16], _renderers.Select(r => r.SortingOrder));
        Assert.All(_renderers, r => Assert.Equal(_canvas.SortingLayerID, r.SortingLayerID));

        _canvas.SortingOrder = 20;
        _ui.Frame();
        // The sum starts again from each renderer's own order; adding to the previous result would
        // give 31 for the first.
        Assert.Equal([21, 23, 26], _renderers.Select(r => r.SortingOrder));
    }

    [Fact]
    public void Renderers_with_a_clip_rectangle_are_clipped_to_the_mask_and_the_keyword_follows_enabling()
    {
        var sort = Sort();
        _ui.Frame();

        var corners = _mask.WorldCorners;
        // Corners 0 and 2 are the diagonal pair, lower left and upper right.
        var expected = new Vector4(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
        Assert.Equal(expected, ClipOf(_renderers[0]));
        Assert.Equal(expected, ClipOf(_renderers[1]));
        Assert.True(_renderers[0].Material!.IsKeywordEnabled(UIFxSort.keyWord));
        Assert.False(_renderers[2].SharedMaterial!.IsKeywordEnabled(UIFxSort.keyWord));
        Assert.False(_renderers[2].SharedMaterial!.HasProperty("_ClipRect"));

        sort.Enabled = false;
        Assert.False(_renderers[0].Material!.IsKeywordEnabled(UIFxSort.keyWord));
        // Disabling switches only the keyword off; the last rectangle stays in the material.
        Assert.Equal(expected, ClipOf(_renderers[0]));
        sort.Enabled = true;
        Assert.True(_renderers[1].Material!.IsKeywordEnabled(UIFxSort.keyWord));
    }

    [Fact]
    public void A_mask_moving_every_frame_refreshes_the_clip_rectangle_at_most_once_per_duration()
    {
        Sort();
        _ui.Frame();
        var refreshes = new List<float>();
        float last = ClipOf(_renderers[0]).X;
        float start = World.Current.Time.TimeSinceStart;
        for (int i = 0; i < 90; i++)
        {
            // The mask moves in every frame, so an unthrottled component would change the
            // rectangle 90 times.
            _mask.AnchoredPosition += new Vector2(1, 0);
            _ui.Frame();
            float x = ClipOf(_renderers[0]).X;
            if (x != last) refreshes.Add(World.Current.Time.TimeSinceStart - start);
            last = x;
        }

        // The upper bound is elapsed time divided by the interval, plus one: at a step of 1/60 s,
        // 1.5 / 0.35 + 1 is about 5.3, so at most 5. At least two refreshes are needed for the
        // loop below to compare a gap.
        Assert.InRange(refreshes.Count, 2, 90 * World.Current.Time.DeltaTime / 0.35f + 1);
        for (int i = 1; i < refreshes.Count; i++) Assert.True(refreshes[i] - refreshes[i - 1] > 0.35f, $"refreshes {refreshes[i - 1]} and {refreshes[i]}");
    }

    [Fact]
    public void Without_a_mask_the_effect_is_sorted_but_never_clipped_and_a_cleared_one_keeps_its_last_values()
    {
        var sort = Sort(withMask: false);
        _ui.Frame();
        Assert.Equal(11, _renderers[0].SortingOrder);
        Assert.False(_renderers[0].Material!.IsKeywordEnabled(UIFxSort.keyWord));

        // After Clear the renderers are no longer followed, so the order stays 11 although the
        // canvas goes to 40.
        sort.Clear();
        _canvas.SortingOrder = 40;
        _ui.Frame();
        Assert.Equal(11, _renderers[0].SortingOrder);
    }
}
