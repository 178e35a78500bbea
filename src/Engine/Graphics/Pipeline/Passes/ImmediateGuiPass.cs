/*
 * Turns the batches of the GUI draw list into meshes and draws them to the window in list order.
 * Execute sets the target, viewport and a pixel-sized projection, then has Fill copy each batch
 * through shared scratch arrays into the mesh kept for that batch index. Meshes and arrays persist
 * between frames, and Dispose releases the meshes.
 */
using System.Numerics;
using Engine.UI;
using Engine.UI.Immediate;

namespace Engine.Graphics;

/// <summary>
/// Draws the quads the world's immediate-mode GUI recorded this frame into the window, over the scene and the
/// overlay canvases, with the UI shader: one mesh and one draw call per texture run.
/// </summary>
public sealed class ImmediateGuiPass : IDisposable
{
    static readonly int s_mainTexId = Shader.PropertyToID("_MainTex");
    static readonly int s_clipRectId = Shader.PropertyToID("_ClipRect");

    /// <summary>
    /// Mesh i serves batch i in each frame; the list grows to the highest batch count seen and
    /// shrinks only in Dispose.
    /// </summary>
    readonly List<Mesh> _meshes = [];
    readonly MaterialPropertyBlock _block = new();
    Vector3[] _positions = [];
    Color[] _colors = [];
    Vector2[] _uvs = [];
    int[] _indices = [];

    public void Execute(ScriptableRenderContext context, World world)
    {
        var list = world.Gui.DrawList;
        if (list.QuadCount == 0) return;
        int w = world.Screen.Width, h = world.Screen.Height;
        var device = context.Device;
        device.SetRenderTarget(null);
        device.SetViewport(0, 0, w, h);
        // One unit is one pixel: x runs from 0 to w, and y from 0 at the bottom edge to h at the
        // top.
        var projection = Matrix4x4.CreateOrthographicOffCenter(0, w, 0, h, -1000, 1000);
        context.SetViewProjection(Matrix4x4.Identity, projection, new Vector3(w * 0.5f, h * 0.5f, -1000), -1000, 1000, w, h);
        var material = Graphic.DefaultMaterial;
        // A negative result, meaning no pass has the tag, becomes pass 0.
        int pass = Math.Max(0, material.Shader.FindPassByTag("LightMode", "UI"));
        var batches = list.Batches;
        for (int i = 0; i < batches.Count; i++)
        {
            var mesh = Fill(i, list, batches[i]);
            // The block is shared by the batches, so it is emptied before the next one's values go
            // in.
            _block.Clear();
            _block.SetTexture(s_mainTexId, batches[i].Texture ?? device.WhiteTexture);
            _block.SetVector(s_clipRectId, new Vector4(1, 1, 0, 0));
            context.DrawMesh(mesh, Matrix4x4.Identity, material, 0, pass, _block);
        }
    }

    Mesh Fill(int index, GuiDrawList list, GuiDrawBatch batch)
    {
        while (_meshes.Count <= index)
        {
            var m = new Mesh("Immediate GUI");
            m.MarkDynamic();
            _meshes.Add(m);
        }
        var mesh = _meshes[index];
        int n = batch.VertexCount;
        // The length of the positions array stands for all four, so they must be resized together.
        if (_positions.Length < n)
        {
            _positions = new Vector3[n];
            _colors = new Color[n];
            _uvs = new Vector2[n];
            _indices = new int[n / 4 * 6];
        }
        for (int v = 0; v < n; v++)
        {
            _positions[v] = list.Positions[batch.FirstVertex + v];
            _colors[v] = list.Colors[batch.FirstVertex + v];
            _uvs[v] = list.Uvs[batch.FirstVertex + v];
        }
        // Vertices come in fours, one group per quad. The quad at q = 4 gives triangles 4, 5, 6
        // and 4, 6, 7, so 8 vertices make 12 indices.
        for (int q = 0, k = 0; q < n; q += 4)
        {
            _indices[k++] = q; _indices[k++] = q + 1; _indices[k++] = q + 2;
            _indices[k++] = q; _indices[k++] = q + 2; _indices[k++] = q + 3;
        }
        mesh.Clear();
        mesh.SetVertices(_positions.AsSpan(0, n));
        mesh.SetColors(_colors.AsSpan(0, n));
        mesh.SetUVs(0, _uvs.AsSpan(0, n));
        mesh.SetTriangles(_indices.AsSpan(0, n / 4 * 6), 0);
        mesh.RecalculateBounds();
        return mesh;
    }

    public void Dispose()
    {
        foreach (var m in _meshes) m.Dispose();
        _meshes.Clear();
    }
}
