using System.Numerics;

namespace Engine.Graphics;

public sealed partial class ScriptableRenderContext
{
    /// <summary>Draws instances of a mesh with a material pass now, in draws of at most <see cref="RenderSceneState.MaxInstancesPerDraw"/>.</summary>
    public void DrawMeshInstanced(Mesh mesh, int subMesh, Material material, int pass, ReadOnlySpan<Matrix4x4> matrices, MaterialPropertyBlock? block = null)
    {
        for (int start = 0; start < matrices.Length; start += RenderSceneState.MaxInstancesPerDraw)
        {
            var program = Prepare(material, pass, block, true);
            if (program is null) return;
            var chunk = matrices.Slice(start, Math.Min(RenderSceneState.MaxInstancesPerDraw, matrices.Length - start));
            Device.UploadInstances(chunk);
            Device.DrawMesh(mesh, subMesh, chunk.Length);
        }
    }
}
