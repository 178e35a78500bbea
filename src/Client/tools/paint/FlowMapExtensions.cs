using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Graphics;

/// <summary>
/// What both painters use: materials made from the painters' shaders, render-texture helpers, command-buffer
/// helpers for cameras, a full-target quad draw, a clock that also runs outside the game, the data folder
/// "WaterSystemData" and the painters' gzip files (see the Files part).
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "Known by its bare type name, like the painters.")]
[SuppressMessage("Style", "IDE1006", Justification = "The clock's fields keep the painters' names.")]
public static partial class FlowMapExtensions
{
    public const string DataFolderName = "WaterSystemData";

    static readonly Stopwatch s_realTime = Stopwatch.StartNew();

    /// <summary>Real time at the last <see cref="UpdateDeltaTime"/> (outside the game).</summary>
    public static float prevRealTime { get; private set; }

    /// <summary>The real-time step measured by the last <see cref="UpdateDeltaTime"/> (outside the game).</summary>
    public static float lastDeltaTime { get; private set; }

    /// <summary>True while a game world runs on this thread; the clock and destruction work without one too.</summary>
    public static bool IsPlaying => World.CurrentOrNull is not null;

    /// <summary>
    /// A material of the named shader (looked up in the shader registry), or null, with a message, when there is no
    /// such shader: materials here always have one. Materials are plain objects, never stored with a scene.
    /// </summary>
    public static Material? CreateMaterial(string shaderName)
    {
        if (RenderShaders.Find(shaderName) is { } shader) return new Material(shader) { Name = shaderName };
        Log.Error($"Can't find the shader '{shaderName}' in the resources folder. Try to reimport the package.");
        return null;
    }

    /// <summary>
    /// <paramref name="rt"/> itself when it has the asked width and height (its format and other settings are not
    /// compared); otherwise it is released and a new linear texture of that size, depth and format takes its place,
    /// with the wrap and filter modes, the clear colour (drawn once the GPU is there) and the mipmaps asked for.
    /// Render textures here cannot be written at random places; <paramref name="useRandomWrite"/> changes nothing.
    /// </summary>
    public static RenderTexture ReinitializeRenderTexture(RenderTexture? rt, int width, int height, int depth, RenderTextureFormat format,
        Color? clearColor = null, bool useRandomWrite = false, bool useMipMap = false,
        TextureWrapMode wrapMode = TextureWrapMode.Repeat, FilterMode filterMode = FilterMode.Bilinear)
    {
        _ = useRandomWrite;
        if (rt is not null && !rt.IsDisposed && rt.Width == width && rt.Height == height) return rt;
        rt?.Dispose();
        var created = new RenderTexture(new RenderTextureDescriptor(width, height, format, depth, useMipMap), "FlowMap");
        if (wrapMode != TextureWrapMode.Repeat) created.WrapMode = wrapMode;
        if (filterMode != FilterMode.Bilinear) created.FilterMode = filterMode;
        if (clearColor is { } colour) ClearRenderTexture(created, colour);
        return created;
    }

    /// <summary>Releases each texture of the array and clears its entry.</summary>
    public static void ReleaseRenderTextures(RenderTexture?[]? textures)
    {
        if (textures is null) return;
        for (int i = 0; i < textures.Length; i++)
        {
            textures[i]?.Dispose();
            textures[i] = null;
        }
    }

    /// <summary>Clears the colour (to <paramref name="colour"/>) and depth of <paramref name="rt"/>; nothing before the GPU is there.</summary>
    public static void ClearRenderTexture(RenderTexture? rt, Color colour)
    {
        if (rt is null || rt.IsDisposed || Context is not { } context) return;
        context.SetRenderTarget(rt);
        context.ClearRenderTarget(true, true, colour);
    }

    /// <summary>
    /// Destroys each object of the array: engine objects at the end of the frame (they live only in a running world);
    /// textures, meshes and other disposable objects are freed at once.
    /// </summary>
    public static void SafeDestroy(params object?[]? objects)
    {
        if (objects is null) return;
        foreach (var o in objects)
        {
            switch (o)
            {
                case EngineObject e: if (IsPlaying) EngineObject.Destroy(e); break;
                case IDisposable d: d.Dispose(); break;
            }
        }
    }

    /// <summary>Draws one quad over all of <paramref name="destination"/> with the pass of the material; nothing when the pass does not exist.</summary>
    public static void Blit(RenderTexture destination, Material material, int materialPass)
    {
        ArgumentNullException.ThrowIfNull(material);
        if ((uint)materialPass >= (uint)material.PassCount) return;
        Blitter.Blit(null, destination, material, materialPass);
    }

    /// <summary>
    /// The centre of a square area of side <paramref name="areaSize"/> at height <paramref name="waterLevel"/> placed
    /// in front of the camera: along the direction to the bottom middle of the view on the near plane.
    /// </summary>
    public static Vector3 GetRelativeToCameraAreaPos(Camera camera, float areaSize, float waterLevel)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var position = camera.Transform.Position;
        var v = camera.ViewportToWorldPoint(new Vector3(0.5f, 0f, camera.NearClipPlane)) - position;
        v = v.Length() <= 1e-5f ? Vector3.Zero : Vector3.Normalize(v);
        float s = Math.Clamp(Vector3.Dot(v, Vector3.UnitX) * 0.5f + 0.5f, 0f, 1f);
        float t = Math.Clamp(Vector3.Dot(v, Vector3.UnitZ) * 0.5f + 0.5f, 0f, 1f);
        return new Vector3(position.X + (2f * areaSize * s - areaSize) * 0.5f, waterLevel, position.Z + (2f * areaSize * t - areaSize) * 0.5f);
    }

    /// <summary>The earliest point of a camera's frame that a buffer can take (the forward path has no G-buffer).</summary>
    public static RenderPassEvent GetEventBeforeEverything(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return Camera.EventBeforeEverything;
    }

    /// <summary>True when the camera has a command buffer named <paramref name="name"/> at any of <paramref name="events"/>.</summary>
    public static bool IsCameraContainsBuffer(Camera camera, string name, RenderPassEvent[] events)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(events);
        foreach (var e in events)
            foreach (var buffer in camera.GetCommandBuffers(e))
                if (buffer.Name == name) return true;
        return false;
    }

    /// <summary>Removes every command buffer named <paramref name="name"/> from the camera at <paramref name="events"/>.</summary>
    public static void RemoveCommandBuffersByName(Camera camera, string name, RenderPassEvent[] events)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(events);
        foreach (var e in events)
            foreach (var buffer in camera.GetCommandBuffers(e))
                if (buffer.Name == name) camera.RemoveCommandBuffer(e, buffer);
    }

    /// <summary>Removes every command buffer named <paramref name="name"/> from the light at <paramref name="lightEvent"/>.</summary>
    public static void RemoveCommandBuffersByName(Light light, string name, LightEvent lightEvent)
    {
        ArgumentNullException.ThrowIfNull(light);
        foreach (var buffer in light.GetCommandBuffers(lightEvent))
            if (buffer.Name == name) light.RemoveCommandBuffer(lightEvent, buffer);
    }

    /// <summary>The game time while the game runs; otherwise the real time since start.</summary>
    public static float Time() => IsPlaying ? Engine.Time.TimeSinceStart : RealTime;

    /// <summary>The frame time while the game runs; otherwise the step <see cref="UpdateDeltaTime"/> measured last.</summary>
    public static float DeltaTime() => IsPlaying ? Engine.Time.DeltaTime : lastDeltaTime;

    /// <summary>Outside the game only: measures the real time since the last call.</summary>
    public static void UpdateDeltaTime()
    {
        if (IsPlaying) return;
        float now = RealTime;
        lastDeltaTime = now - prevRealTime;
        prevRealTime = now;
    }

    /// <summary>
    /// The folder "WaterSystemData" under the streaming-assets folder when it exists, else the first folder of that
    /// name under the application's data folder, else the error below and the empty text.
    /// </summary>
    public static string GetPathToStreamingAssetsFolder()
    {
        string streaming = Path.Combine(App.StreamingAssetsPath, DataFolderName);
        if (Directory.Exists(streaming)) return streaming;
        try
        {
            foreach (var found in Directory.EnumerateDirectories(App.DataPath, DataFolderName, SearchOption.AllDirectories))
                return found;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        Log.Error("Can't find 'Assets/StreamingAssets/WaterSystemData' data folder");
        return "";
    }

    /// <summary>The two arrays one after the other.</summary>
    public static byte[] Combine(byte[] first, byte[] second)
    {
        ArgumentNullException.ThrowIfNull(first);
        ArgumentNullException.ThrowIfNull(second);
        var all = new byte[first.Length + second.Length];
        first.CopyTo(all, 0);
        second.CopyTo(all, first.Length);
        return all;
    }

    /// <summary>Does nothing: render textures are saved by reading them into a texture first (<see cref="SaveTextureToFile"/>).</summary>
    public static void SaveRenderTextureToFile(RenderTexture? rt, string path, TextureFormat format)
    {
        _ = rt;
        _ = path;
        _ = format;
    }

    static float RealTime => (float)s_realTime.Elapsed.TotalSeconds;

    internal static ScriptableRenderContext? Context => World.CurrentOrNull?.RenderScene.Pipeline?.Context;
}
