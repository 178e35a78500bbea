using System.Numerics;

namespace Engine.Graphics;

public sealed partial class CommandBuffer
{
    /// <summary>
    /// Draws the first <paramref name="count"/> matrices of <paramref name="matrices"/> as instances of a mesh with
    /// a material pass (its instancing variant). The array is read when the buffer runs.
    /// </summary>
    public void DrawMeshInstanced(Mesh mesh, int subMesh, Material material, int shaderPass, Matrix4x4[] matrices, int count, MaterialPropertyBlock? properties = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(matrices);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, matrices.Length);
        _commands.Add(new DrawInstancedCommand(mesh, subMesh, material, shaderPass, matrices, count, properties));
    }

    /// <summary>Runs the buffer now, outside any camera (the view and projection are the ones the buffer sets).</summary>
    public void ExecuteNow(ScriptableRenderContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        Execute(context, new RenderingData { World = context.World ?? World.Current });
    }

    sealed record DrawInstancedCommand(Mesh Mesh, int SubMesh, Material Material, int Pass, Matrix4x4[] Matrices, int Count, MaterialPropertyBlock? Block) : Command
    {
        public override void Execute(ScriptableRenderContext ctx, in RenderingData data) =>
            ctx.DrawMeshInstanced(Mesh, SubMesh, Material, Pass, Matrices.AsSpan(0, Count), Block);
    }
}
