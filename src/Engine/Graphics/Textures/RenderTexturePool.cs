namespace Engine.Graphics;

/// <summary>
/// Temporary render textures shared across passes: a released texture goes back to the pool and is handed out
/// again for the same descriptor; textures unused for <see cref="MaxIdleFrames"/> frames are freed.
/// </summary>
public sealed class RenderTexturePool
{
    public static RenderTexturePool Shared { get; } = new();

    public const int MaxIdleFrames = 15;

    readonly Dictionary<RenderTextureDescriptor, List<(RenderTexture Texture, int LastUsed)>> _free = new();
    readonly HashSet<RenderTexture> _checkedOut = new();
    int _frame;
    int _created;

    /// <summary>Temporary textures handed out and not yet released.</summary>
    public int CheckedOutCount => _checkedOut.Count;

    public int FreeCount => _free.Values.Sum(l => l.Count);

    /// <summary>Textures the pool has made in total (reuse keeps this low).</summary>
    public int CreatedCount => _created;

    public IEnumerable<RenderTexture> CheckedOut => _checkedOut;

    public RenderTexture Get(RenderTextureDescriptor descriptor)
    {
        RenderTexture rt;
        if (_free.TryGetValue(descriptor, out var list) && list.Count > 0)
        {
            rt = list[^1].Texture;
            list.RemoveAt(list.Count - 1);
        }
        else
        {
            rt = new RenderTexture(descriptor, $"Temporary {descriptor.Width}x{descriptor.Height} {descriptor.Format}");
            _created++;
        }
        _checkedOut.Add(rt);
        return rt;
    }

    public void Release(RenderTexture? rt)
    {
        if (rt is null) return;
        if (!_checkedOut.Remove(rt))
        {
            Log.Warning($"RenderTexturePool: '{rt.Name}' was released but is not a checked-out temporary texture");
            return;
        }
        if (!_free.TryGetValue(rt.Descriptor, out var list)) _free[rt.Descriptor] = list = new();
        list.Add((rt, _frame));
    }

    /// <summary>
    /// Ends a frame: frees textures idle too long and reports (and reclaims) textures still checked out,
    /// which would otherwise leak. Returns the number reclaimed.
    /// </summary>
    public int EndFrame()
    {
        _frame++;
        int leaked = _checkedOut.Count;
        if (leaked > 0)
        {
            Log.Warning($"RenderTexturePool: {leaked} temporary render texture(s) were not released this frame: {string.Join(", ", _checkedOut.Select(t => t.Name))}");
            foreach (var rt in _checkedOut.ToArray()) Release(rt);
        }
        foreach (var list in _free.Values)
            for (int i = list.Count - 1; i >= 0; i--)
                if (_frame - list[i].LastUsed > MaxIdleFrames)
                {
                    list[i].Texture.Dispose();
                    list.RemoveAt(i);
                }
        return leaked;
    }

    /// <summary>Frees every pooled texture (checked-out ones stay with their users).</summary>
    public void Clear()
    {
        foreach (var list in _free.Values)
            foreach (var (t, _) in list) t.Dispose();
        _free.Clear();
    }
}
