namespace Engine.Graphics;

/// <summary>
/// The cameras, renderers and lights that are enabled in the current world. Components add themselves when
/// enabled and remove themselves when disabled; a new world starts with empty lists.
/// </summary>
public static class RenderScene
{
    static World? s_world;
    static readonly List<Renderer> s_renderers = new();
    static readonly SlotList<Camera, CameraSlot> s_cameras = new();
    static readonly SlotList<Light, LightSlot> s_lights = new();

    public static IReadOnlyList<Renderer> Renderers { get { Check(); return s_renderers; } }

    public static IReadOnlyList<Camera> Cameras { get { Check(); return s_cameras; } }

    public static IReadOnlyList<Light> Lights { get { Check(); return s_lights; } }

    internal static List<Renderer> RendererList { get { Check(); return s_renderers; } }

    /// <summary>Enabled cameras in the order they were enabled.</summary>
    internal static SlotList<Camera, CameraSlot> CameraList { get { Check(); return s_cameras; } }

    /// <summary>Enabled lights in the order they were enabled.</summary>
    internal static SlotList<Light, LightSlot> LightList { get { Check(); return s_lights; } }

    internal static void Add(Renderer r)
    {
        Check();
        if (r._sceneSlot >= 0) return;
        r._sceneSlot = s_renderers.Count;
        s_renderers.Add(r);
    }

    internal static void Remove(Renderer r)
    {
        int slot = r._sceneSlot;
        if (slot < 0 || slot >= s_renderers.Count || !ReferenceEquals(s_renderers[slot], r)) { r._sceneSlot = -1; return; }
        var last = s_renderers[^1];
        s_renderers[slot] = last;
        last._sceneSlot = slot;
        s_renderers.RemoveAt(s_renderers.Count - 1);
        r._sceneSlot = -1;
    }

    internal static void Add(Camera c) { Check(); s_cameras.Add(c); }

    internal static void Remove(Camera c) => s_cameras.Remove(c);

    internal static void Add(Light l) { Check(); s_lights.Add(l); }

    internal static void Remove(Light l) => s_lights.Remove(l);

    static void Check()
    {
        var w = World.CurrentOrNull;
        if (ReferenceEquals(w, s_world)) return;
        s_world = w;
        foreach (var r in s_renderers) r._sceneSlot = -1;
        s_renderers.Clear();
        s_cameras.Clear();
        s_lights.Clear();
    }
}

internal struct CameraSlot : ISlot<Camera> { public static ref int Of(Camera c) => ref c._sceneSlot; }

internal struct LightSlot : ISlot<Light> { public static ref int Of(Light l) => ref l._sceneSlot; }
