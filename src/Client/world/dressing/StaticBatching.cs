using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.Graphics;
using Engine.Platform;

/// <summary>
/// Combines a scene's listed objects for static batching one frame after it starts, on devices whose memory
/// suits the list: a high-quality list on devices of at least 2248 MB, the other list on smaller ones (or
/// either everywhere with <see cref="combineAll"/>).
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "Scene data knows the component by its bare type name.")]
public sealed class StaticBatching : Behaviour
{
    /// <summary>Logged when an entry of the list is missing: the scene's batching was set up for objects it no longer has.</summary>
    public const string RebatchMessage = "该场景要重新合批";

    /// <summary>Least memory in MB of a device that combines the high-quality list; smaller devices combine the other.</summary>
    public const int HighQualityMemoryMb = 2248;

    public bool highQuality;
    public bool combineAll;
    public SceneObject?[]? gos;
    public SceneObject? root;

    protected override void Start()
    {
        if (gos is null || gos.Length == 0) return;
        foreach (var go in gos)
        {
            if (go is null || go.IsDestroyed)
            {
                Log.Info(RebatchMessage, this);
                return;
            }
        }
        if (!combineAll && highQuality != SystemInfo.SystemMemorySize >= HighQualityMemoryMb) return;
        StartRoutine(CombineNextFrame(gos));
    }

    IEnumerator<object?> CombineNextFrame(SceneObject?[] objects)
    {
        yield return null;
        StaticBatchingUtility.Combine(objects, root);
    }
}
