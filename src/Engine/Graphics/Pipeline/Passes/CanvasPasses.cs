using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine.UI;

namespace Engine.Graphics;

/// <summary>Draws the batches of draw canvases, in order, through the render context (one draw call per batch).</summary>
internal static class CanvasDrawing
{
    static readonly int s_mainTexId = Shader.PropertyToID("_MainTex");
    static readonly int s_clipRectId = Shader.PropertyToID("_ClipRect");
    static readonly Vector4 s_noClip = new(1, 1, 0, 0);

    public static void Draw(ScriptableRenderContext context, Canvas canvas)
    {
        var matrix = canvas.Transform.LocalToWorldMatrix;
        var batches = canvas.Batches;
        var device = context.Device;
        bool masks = false;
        for (int i = 0; i < batches.Count && !masks; i++) masks = batches[i].Kind != CanvasBatchKind.Graphics;
        if (masks) device.ClearStencil();
        for (int i = 0; i < batches.Count; i++)
        {
            var batch = batches[i];
            if (batch.Mesh.VertexCount == 0) continue;
            var block = batch.Block;
            block.SetTexture(s_mainTexId, batch.Texture ?? context.Device.WhiteTexture);
            var clip = batch.ClipRect;
            block.SetVector(s_clipRectId, batch.Clipped ? new Vector4(clip.XMin, clip.YMin, clip.XMax, clip.YMax) : s_noClip);
            device.SetStencil(batch.Stencil);
            context.DrawMesh(batch.Mesh, matrix, batch.Material, 0, UIPass(batch.Material, batch.DrawsColor), block);
        }
        if (masks) device.SetStencil(StencilState.Disabled);
    }

    /// <summary>The material's "UI" pass, or for stencil-only draws its "UIStencil" pass (colour writes off); the first pass otherwise.</summary>
    static int UIPass(Material material, bool drawsColor)
    {
        int pass = drawsColor ? -1 : material.Shader.FindPassByTag("LightMode", "UIStencil");
        if (pass < 0) pass = material.Shader.FindPassByTag("LightMode", "UI");
        return pass < 0 ? 0 : pass;
    }
}

/// <summary>
/// Draws the screen-space overlay canvases over the finished frame of every camera, into the window, in their
/// sorting order. It runs once per frame after the camera stacks.
/// </summary>
public sealed class OverlayCanvasPass
{
    /// <summary>Draws every overlay canvas of <paramref name="world"/> into the window with a pixel projection.</summary>
    [SuppressMessage("Performance", "CA1822", Justification = "The pipeline holds its passes as objects, this one with the camera passes.")]
    public void Execute(ScriptableRenderContext context, World world)
    {
        var overlays = world.UI.OverlayCanvases;
        if (overlays.Count == 0) return;
        int w = world.Screen.Width, h = world.Screen.Height;
        var device = context.Device;
        device.SetRenderTarget(null);
        device.SetViewport(0, 0, w, h);
        var projection = Matrix4x4.CreateOrthographicOffCenter(0, w, 0, h, -1000, 1000);
        context.SetViewProjection(Matrix4x4.Identity, projection, new Vector3(w * 0.5f, h * 0.5f, -1000), -1000, 1000, w, h);
        for (int i = 0; i < overlays.Count; i++) CanvasDrawing.Draw(context, overlays[i]);
    }
}

/// <summary>
/// Draws the transparent objects of the camera being rendered together with its camera-mode canvases (and the
/// world-space canvases on layers it sees), in place of the transparent pass when the camera has canvases: by
/// sorting layer and order, each canvas after the renderers sorted at or before it.
/// </summary>
public sealed class DrawCameraCanvasesPass(DrawObjectsPass transparents) : ScriptableRenderPass(RenderPassEvent.BeforeRenderingTransparents, "DrawTransparentsAndCanvases")
{
    readonly List<Canvas> _canvases = new();

    /// <summary>Collects the canvases of the camera; false when it has none.</summary>
    public bool Setup(in RenderingData data)
    {
        data.World.UI.CanvasesOf(data.CameraData.Camera, _canvases);
        return _canvases.Count > 0;
    }

    public override void Execute(ScriptableRenderContext context, ref RenderingData data)
    {
        var fs = transparents.Filtering;
        fs.LayerMask = fs.LayerMask & data.CameraData.Camera.CullingMask;
        var ds = transparents.Drawing;
        ds.EnableInstancing &= data.SupportsInstancing;
        var range = fs.SortingRange;
        long lower = range.Lower;
        foreach (var canvas in _canvases)
        {
            long key = SortingLayer.SortKey(SortingLayer.GetLayerValueFromID(canvas.SortingLayerID), canvas.SortingOrder);
            fs.SortingRange = new SortingRange(lower, Math.Min(key, range.Upper));
            if (fs.SortingRange.Upper > lower) context.DrawRenderers(data.CullResults, ds, fs, data.CameraData);
            CanvasDrawing.Draw(context, canvas);
            lower = Math.Max(lower, key);
        }
        fs.SortingRange = new SortingRange(lower, range.Upper);
        context.DrawRenderers(data.CullResults, ds, fs, data.CameraData);
    }
}
