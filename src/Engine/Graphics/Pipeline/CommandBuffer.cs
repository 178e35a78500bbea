/*
 * Queues rendering operations as small command objects and replays them, in the order they were
 * recorded, against a render context. Each recording method appends one private record holding its
 * arguments, and the context is touched only when Execute walks the list. A run leaves the list as
 * it was, so the same commands replay until Clear empties it. Order matters: a clear or draw acts
 * on the target, matrices and globals that earlier commands have set.
 */
using System.Numerics;

namespace Engine.Graphics;

/// <summary>
/// A recorded list of rendering commands (set target, clear, blit with a material pass, draw a mesh, draw
/// renderers, set globals and keywords, temporary textures) run by a pass or at a camera's pass event.
/// Recording does no GPU work; a buffer can run many times.
/// </summary>
public sealed partial class CommandBuffer
{
    readonly List<Command> _commands = new();

    public CommandBuffer(string name = "CommandBuffer") => Name = name;

    public string Name { get; set; }

    /// <summary>
    /// Counts recorded commands, not draws: one DrawRenderers call adds 1 however many renderers it
    /// ends up drawing.
    /// </summary>
    public int Count => _commands.Count;

    /// <summary>
    /// Also lets go of the meshes, materials and textures the commands hold, which stay reachable
    /// until then.
    /// </summary>
    public void Clear() => _commands.Clear();

    public void SetRenderTarget(RenderTargetIdentifier target) => _commands.Add(new SetTargetCommand(target));

    /// <summary>
    /// Acts on the target current when the command is reached, so record SetRenderTarget before it.
    /// </summary>
    public void ClearRenderTarget(bool clearDepth, bool clearColor, Color background, float depth = 1f) =>
        _commands.Add(new ClearCommand(clearDepth, clearColor, background, depth));

    public void SetViewport(Rect pixelRect) => _commands.Add(new ViewportCommand(pixelRect));

    /// <summary>
    /// Stays in force for the commands after it; SetupCameraProperties goes back to the camera's
    /// own matrices.
    /// </summary>
    public void SetViewProjectionMatrices(Matrix4x4 view, Matrix4x4 projection) => _commands.Add(new ViewProjectionCommand(view, projection));

    /// <summary>Copies <paramref name="source"/> to <paramref name="dest"/> with pass <paramref name="pass"/> of <paramref name="material"/> (the engine's blit when null).</summary>
    public void Blit(RenderTargetIdentifier source, RenderTargetIdentifier dest, Material? material = null, int pass = 0) =>
        _commands.Add(new BlitCommand(source, dest, material, pass));

    public void Blit(Texture source, RenderTargetIdentifier dest, Material? material = null, int pass = 0) =>
        _commands.Add(new BlitTextureCommand(source, dest, material, pass));

    /// <summary>
    /// The matrix is copied at recording but the block is kept by reference: two draws recorded
    /// with one block, edited in between, both use its last values.
    /// </summary>
    public void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int subMesh = 0, int pass = 0, MaterialPropertyBlock? block = null) =>
        _commands.Add(new DrawMeshCommand(mesh, matrix, material, subMesh, pass, block));

    /// <summary>Draws one renderer's mesh with <paramref name="material"/> (its own material when null).</summary>
    public void DrawRenderer(Renderer renderer, Material? material = null, int subMesh = 0, int pass = 0) =>
        _commands.Add(new DrawRendererCommand(renderer, material, subMesh, pass));

    /// <summary>Draws the renderers the camera sees that pass the filter, with the given passes and sorting.</summary>
    public void DrawRenderers(DrawingSettings drawing, FilteringSettings filtering) => _commands.Add(new DrawRenderersCommand(drawing, filtering));

    /// <summary>
    /// The value is captured now and written to the static Shader state at replay, so draws
    /// recorded before this command run without it. Nothing here restores the old value after the
    /// run.
    /// </summary>
    public void SetGlobalFloat(int id, float value) => _commands.Add(new GlobalCommand(s => Shader.SetGlobalFloat(id, value)));
    public void SetGlobalVector(int id, Vector4 value) => _commands.Add(new GlobalCommand(s => Shader.SetGlobalVector(id, value)));
    public void SetGlobalColor(int id, Color value) => _commands.Add(new GlobalCommand(s => Shader.SetGlobalColor(id, value)));
    public void SetGlobalMatrix(int id, Matrix4x4 value) => _commands.Add(new GlobalCommand(s => Shader.SetGlobalMatrix(id, value)));
    /// <summary>
    /// Resolved at replay through the running context, so the identifier is looked up at this point
    /// of the list and again on each run; the Texture overload binds the object given at recording.
    /// </summary>
    public void SetGlobalTexture(int id, RenderTargetIdentifier value) => _commands.Add(new GlobalCommand(ctx => Shader.SetGlobalTexture(id, ctx.Resolve(value))));
    public void SetGlobalTexture(int id, Texture value) => _commands.Add(new GlobalCommand(s => Shader.SetGlobalTexture(id, value)));
    /// <summary>
    /// Stays enabled after the run unless DisableShaderKeyword is recorded too.
    /// </summary>
    public void EnableShaderKeyword(string keyword) => _commands.Add(new GlobalCommand(s => Shader.EnableKeyword(keyword)));
    public void DisableShaderKeyword(string keyword) => _commands.Add(new GlobalCommand(s => Shader.DisableKeyword(keyword)));

    /// <summary>Takes a pooled texture under a property id (also set as that global texture) until <see cref="ReleaseTemporaryRT"/> or the camera's end.</summary>
    public void GetTemporaryRT(int nameId, RenderTextureDescriptor descriptor, FilterMode filter = FilterMode.Bilinear) =>
        _commands.Add(new GlobalCommand(ctx => ctx.GetTemporaryRT(nameId, descriptor, filter)));

    /// <summary>
    /// Takes effect at its place in the list, so record it after the last command that uses the
    /// texture.
    /// </summary>
    public void ReleaseTemporaryRT(int nameId) => _commands.Add(new GlobalCommand(ctx => ctx.ReleaseTemporaryRT(nameId)));

    internal void Execute(ScriptableRenderContext context, in RenderingData data)
    {
        // A command must not record into or clear this buffer while it runs: changing the list
        // during the loop throws.
        foreach (var c in _commands) c.Execute(context, data);
    }

    /// <summary>
    /// One instance serves each run, so a command keeps only recorded arguments; whatever differs
    /// by camera or frame comes in through the context and data.
    /// </summary>
    abstract record Command
    {
        public abstract void Execute(ScriptableRenderContext ctx, in RenderingData data);
    }

    sealed record SetTargetCommand(RenderTargetIdentifier Target) : Command
    {
        public override void Execute(ScriptableRenderContext ctx, in RenderingData data) => ctx.SetRenderTarget(Target);
    }

    sealed record ClearCommand(bool Depth, bool Color, Color Background, float DepthValue) : Command
    {
        public override void Execute(ScriptableRenderContext ctx, in RenderingData data) => ctx.ClearRenderTarget(Depth, Color, Background, DepthValue);
    }

    sealed record ViewportCommand(Rect Rect) : Command
    {
        public override void Execute(ScriptableRenderContext ctx, in RenderingData data) => ctx.SetViewport(Rect);
    }

    sealed record ViewProjectionCommand(Matrix4x4 View, Matrix4x4 Projection) : Command
    {
        public override void Execute(ScriptableRenderContext ctx, in RenderingData data)
        {
            var cam = data.CameraData;
            // The inverse of a view matrix places the eye in the world: a view that only
            // translates by (0, 0, -5) gives an eye at (0, 0, 5). A view that cannot be inverted
            // falls back to the camera's position.
            var eye = Matrix4x4.Invert(View, out var inv) ? inv.Translation : cam.WorldSpaceCameraPos;
            // Clip planes and size come from the camera being rendered, since the command records
            // only the two matrices.
            ctx.SetViewProjection(View, Projection, eye, cam.Camera.NearClipPlane, cam.Camera.FarClipPlane, cam.ScaledWidth, cam.ScaledHeight);
        }
    }

    sealed record BlitCommand(RenderTargetIdentifier Source, RenderTargetIdentifier Dest, Material? Material, int Pass) : Command
    {
        public override void Execute(ScriptableRenderContext ctx, in RenderingData data) => ctx.Blit(Source, Dest, Material, Pass);
    }

    sealed record BlitTextureCommand(Texture Source, RenderTargetIdentifier Dest, Material? Material, int Pass) : Command
    {
        public override void Execute(ScriptableRenderContext ctx, in RenderingData data) => ctx.BlitTexture(Source, Dest, Material, Pass);
    }

    sealed record DrawMeshCommand(Mesh Mesh, Matrix4x4 Matrix, Material Material, int SubMesh, int Pass, MaterialPropertyBlock? Block) : Command
    {
        public override void Execute(ScriptableRenderContext ctx, in RenderingData data) => ctx.DrawMesh(Mesh, Matrix, Material, SubMesh, Pass, Block);
    }

    sealed record DrawRendererCommand(Renderer Renderer, Material? Material, int SubMesh, int Pass) : Command
    {
        public override void Execute(ScriptableRenderContext ctx, in RenderingData data)
        {
            // Mesh, materials, matrix and property block are read at replay, so a renderer that
            // moved after recording is drawn where it is now.
            var mesh = Renderer.RenderMesh;
            // An explicit material wins. Otherwise the sub-mesh index picks from the renderer's
            // list: with two materials, sub-mesh 1 takes the second, and sub-mesh 2 finds none and
            // is skipped below without stopping the buffer.
            var mat = Material ?? (SubMesh < Renderer.MaterialList.Length ? Renderer.MaterialList[SubMesh] : null);
            if (mesh is null || mat is null) return;
            ctx.DrawMesh(mesh, Renderer.RenderMatrix, mat, SubMesh, Pass, Renderer.PropertyBlock);
        }
    }

    sealed record DrawRenderersCommand(DrawingSettings Drawing, FilteringSettings Filtering) : Command
    {
        /// <summary>
        /// Draws from the cull results of the current run, so one buffer can draw different
        /// renderers for different cameras.
        /// </summary>
        public override void Execute(ScriptableRenderContext ctx, in RenderingData data) =>
            ctx.DrawRenderers(data.CullResults, Drawing, Filtering, data.CameraData);
    }

    /// <summary>
    /// Wraps operations that need no more than a delegate. The delegate is handed the context of
    /// each run, which the temporary texture commands and identifier lookups need and the plain
    /// setters ignore.
    /// </summary>
    sealed record GlobalCommand(Action<ScriptableRenderContext> Apply) : Command
    {
        public override void Execute(ScriptableRenderContext ctx, in RenderingData data) => Apply(ctx);
    }
}
