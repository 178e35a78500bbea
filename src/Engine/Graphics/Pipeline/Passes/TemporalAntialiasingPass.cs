using System.Numerics;

namespace Engine.Graphics;

/// <summary>
/// Temporal anti-aliasing of a base camera's colour target before post-processing (550). While the renderer
/// sets the camera up, <see cref="Jitter"/> moves its projection by a sub-pixel offset that cycles through
/// eight points of a (2, 3) Halton sequence; the pass then reprojects each pixel into the previous frame
/// (from this frame's depth and the previous frame's view and projection), clamps the history it finds there
/// to the colour range of the pixel's 3x3 neighbourhood, and blends a tenth of the new frame into it. The
/// history is kept per camera and starts again when the camera's size changes.
/// </summary>
public sealed class TemporalAntialiasingPass : ScriptableRenderPass
{
    public const string ShaderName = "Hidden/Engine/TemporalAntialiasing";

    /// <summary>Weight of the current frame in the blend with the history.</summary>
    public const float CurrentFrameWeight = 0.1f;

    const int JitterCycle = 8;

    static readonly int s_historyId = Shader.PropertyToID("_TaaHistoryTex");
    static readonly int s_depthId = Shader.PropertyToID("_TaaDepthTex");
    static readonly int s_reprojectionId = Shader.PropertyToID("_TaaReprojection");
    static readonly int s_paramsId = Shader.PropertyToID("_TaaParams");

    readonly PassMaterial _material = new(ShaderName, "TemporalAntialiasingPass");
    readonly List<History> _histories = new();

    public TemporalAntialiasingPass() : base(RenderPassEvent.BeforeRenderingPostProcessing, "TAA") => RequiresIntermediateTexture = true;

    /// <summary>The sub-pixel offset (in pixels, each axis within -0.5 to 0.5) of frame <paramref name="frame"/> of a camera's history.</summary>
    public static Vector2 JitterOffset(int frame)
    {
        int i = frame % JitterCycle + 1;
        return new Vector2(Halton(i, 2) - 0.5f, Halton(i, 3) - 0.5f);
    }

    /// <summary>The projection moved by <paramref name="offset"/> pixels on a <paramref name="width"/> x <paramref name="height"/> target (perspective or orthographic).</summary>
    public static Matrix4x4 JitteredProjection(Matrix4x4 projection, Vector2 offset, int width, int height)
    {
        float dx = 2f * offset.X / Math.Max(1, width), dy = 2f * offset.Y / Math.Max(1, height);
        projection.M31 += dx * projection.M34;
        projection.M41 += dx * projection.M44;
        projection.M32 += dy * projection.M34;
        projection.M42 += dy * projection.M44;
        return projection;
    }

    /// <summary>Jitters the camera's projection for this frame and remembers the unjittered one for the reprojection.</summary>
    public void Jitter(ref CameraData camera)
    {
        PruneDestroyed();
        var history = HistoryOf(camera.Camera, camera.ScaledWidth, camera.ScaledHeight);
        history.ViewProjection = camera.ViewMatrix * camera.ProjectionMatrix;
        camera.ProjectionMatrix = JitteredProjection(camera.ProjectionMatrix, JitterOffset(history.Frame), camera.ScaledWidth, camera.ScaledHeight);
        history.JitteredViewProjection = camera.ViewMatrix * camera.ProjectionMatrix;
    }

    /// <summary>Frames blended into the history of <paramref name="camera"/> so far (0 without one).</summary>
    public int HistoryFrames(Camera camera)
    {
        foreach (var h in _histories)
            if (ReferenceEquals(h.Camera, camera)) return h.Frame;
        return 0;
    }

    public override void Execute(ScriptableRenderContext context, ref RenderingData data)
    {
        var source = context.CameraColorTarget;
        var material = _material.Get();
        if (source is null || material is null) return;
        var history = HistoryOf(data.CameraData.Camera, source.Width, source.Height);
        bool fresh = history.Frame == 0;
        var read = history.Targets[history.Frame & 1];
        var write = history.Targets[(history.Frame + 1) & 1];
        if (source.DepthBits > 0)
        {
            context.GetTemporaryRT(s_depthId, new RenderTextureDescriptor(source.Width, source.Height, RenderTextureFormat.Depth, source.DepthBits), FilterMode.Point);
            context.Device.CopyDepth(source, context.Resolve(RenderTargetIdentifier.Temporary(s_depthId))!);
        }
        else fresh = true;
        var reprojection = Matrix4x4.Invert(history.JitteredViewProjection, out var inverse) ? inverse * history.PreviousViewProjection : Matrix4x4.Identity;
        material.SetMatrix(s_reprojectionId, reprojection);
        material.SetTexture(s_historyId, read);
        material.SetVector(s_paramsId, new Vector4(CurrentFrameWeight, fresh ? 1 : 0, 0, 0));
        context.Blit(RenderTargetIdentifier.CameraTarget, write, material);
        context.Blit(write, RenderTargetIdentifier.CameraTarget);
        context.ReleaseTemporaryRT(s_depthId);
        history.PreviousViewProjection = history.ViewProjection;
        history.Frame++;
    }

    History HistoryOf(Camera camera, int width, int height)
    {
        foreach (var h in _histories)
        {
            if (!ReferenceEquals(h.Camera, camera)) continue;
            if (h.Targets[0].Width != width || h.Targets[0].Height != height) h.Resize(width, height);
            return h;
        }
        var made = new History(camera, width, height);
        _histories.Add(made);
        return made;
    }

    void PruneDestroyed()
    {
        for (int i = _histories.Count - 1; i >= 0; i--)
        {
            if (!_histories[i].Camera.IsDestroyed) continue;
            _histories[i].Dispose();
            _histories.RemoveAt(i);
        }
    }

    static float Halton(int index, int radix)
    {
        float result = 0f, fraction = 1f / radix;
        while (index > 0)
        {
            result += index % radix * fraction;
            index /= radix;
            fraction /= radix;
        }
        return result;
    }

    /// <summary>One camera's two history textures (read one, write the other) and its matrices.</summary>
    sealed class History(Camera camera, int width, int height) : IDisposable
    {
        public Camera Camera { get; } = camera;
        public RenderTexture[] Targets { get; } = [Make(width, height), Make(width, height)];
        public Matrix4x4 ViewProjection, JitteredViewProjection, PreviousViewProjection;
        public int Frame;

        public void Resize(int w, int h)
        {
            Dispose();
            Targets[0] = Make(w, h);
            Targets[1] = Make(w, h);
            Frame = 0;
        }

        public void Dispose()
        {
            Targets[0].Dispose();
            Targets[1].Dispose();
        }

        static RenderTexture Make(int w, int h) =>
            new(new RenderTextureDescriptor(w, h, RenderTextureFormat.RGBA16F, 0), "TAA history") { FilterMode = FilterMode.Bilinear };
    }
}
