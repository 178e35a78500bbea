using Engine;
using Engine.Graphics;
using Engine.Lua;
using Engine.Physics;

namespace Client.Effects;

/// <summary>
/// The shatter entry of the scripts. Type 1 cuts the object into pieces with a <see cref="ShatterTool"/>; any
/// other type throws a physics copy of it apart and keeps the original under the persistent holder
/// "ShatterManager". Held objects go when the scene they came from unloads, as they would have with it.
/// </summary>
public static class ShatterManager
{
    public const string HolderName = "ShatterManager";
    public const string TerrainLayer = "NETerrain";
    const int CutPlanes = 4;
    const float PieceMass = 0.1f;

    static SceneManager? s_watched;
    static readonly Dictionary<SceneObject, Scene?> s_held = new();

    /// <summary>The persistent holder of shattered originals (null until the first physics shatter).</summary>
    public static SceneObject? target { get; private set; }

    internal static RandomStream Random { get; } = new(Environment.TickCount);

    public static void Shatter(SceneObject go, LuaFunction? callBack, int type, float force, float disappearTime)
    {
        if (go is null || go.IsDestroyed)
        {
            callBack?.Release();
            return;
        }
        if (type == 1)
        {
            var tool = go.GetComponent<ShatterTool>() ?? go.AddComponent<ShatterTool>();
            tool.ShatterGameObject(callBack, CutPlanes, force, disappearTime);
            return;
        }
        Throw(go, force, disappearTime);
        if (callBack is { IsLive: true }) callBack.Call();
        callBack?.Release();
    }

    static void Throw(SceneObject go, float force, float disappearTime)
    {
        var copy = EngineObject.Instantiate(go);
        copy.Transform.SetParent(null, worldPositionStays: false);
        copy.Transform.Position = go.Transform.Position;
        copy.Transform.Rotation = go.Transform.Rotation;
        copy.Transform.LocalScale = go.Transform.LocalScale;

        Hold(go);

        int terrain = Layers.NameToLayer(TerrainLayer);
        if (terrain >= 0) Physics.IgnoreLayerCollision(terrain, go.Layer, false);

        foreach (var holder in copy.GetComponentsInChildren<MeshFilter>(includeInactive: true))
        {
            var obj = holder.SceneObject;
            var collider = obj.GetComponent<MeshCollider>() ?? obj.AddComponent<MeshCollider>();
            collider.SharedMesh = holder.Mesh;
            collider.Convex = true;
            var body = obj.GetComponent<Rigidbody>() ?? obj.AddComponent<Rigidbody>();
            body.Mass = PieceMass;
            body.Velocity = Random.OnUnitSphere * force;
        }
        if (disappearTime > 0) copy.AddComponent<DestoryInTime>().disappearTime = disappearTime;
    }

    /// <summary>Moves the object under the holder (keeping its world placement), remembering the scene it came from.</summary>
    static void Hold(SceneObject go)
    {
        var scenes = SceneManager.Current;
        if (target is not { IsDestroyed: false } || !ReferenceEquals(s_watched, scenes))
        {
            if (s_watched is not null) s_watched.SceneUnloaded -= ReleaseHeldOf;
            s_held.Clear();
            target = new SceneObject(HolderName);
            EngineObject.DontDestroyOnLoad(target);
            s_watched = scenes;
            scenes.SceneUnloaded += ReleaseHeldOf;
        }
        var from = go.Scene;
        if (!ReferenceEquals(go.Transform.Parent, target.Transform)) s_held[go] = ReferenceEquals(from, scenes.Persistent) ? null : from;
        go.Transform.SetParent(target.Transform, worldPositionStays: true);
    }

    static void ReleaseHeldOf(Scene unloaded)
    {
        List<SceneObject>? gone = null;
        foreach (var (obj, scene) in s_held)
            if (obj.IsDestroyed || ReferenceEquals(scene, unloaded)) (gone ??= []).Add(obj);
        if (gone is null) return;
        foreach (var obj in gone)
        {
            s_held.Remove(obj);
            if (!obj.IsDestroyed) EngineObject.Destroy(obj);
        }
    }

    /// <summary>
    /// Mass shares of pieces from their volumes, summing to 1: a piece of no volume still gets a small positive
    /// share, and pieces with no volume at all share equally.
    /// </summary>
    internal static float[] MassShares(ReadOnlySpan<float> volumes)
    {
        var shares = new float[volumes.Length];
        if (volumes.Length == 0) return shares;
        float total = 0;
        foreach (float v in volumes) total += float.IsFinite(v) && v > 0 ? v : 0;
        if (total <= 0)
        {
            Array.Fill(shares, 1f / volumes.Length);
            return shares;
        }
        float least = total * 1e-3f / volumes.Length;
        float sum = 0;
        for (int i = 0; i < volumes.Length; i++) sum += shares[i] = float.IsFinite(volumes[i]) && volumes[i] > least ? volumes[i] : least;
        for (int i = 0; i < shares.Length; i++) shares[i] /= sum;
        return shares;
    }
}
