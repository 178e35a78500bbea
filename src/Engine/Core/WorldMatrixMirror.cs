using System.Numerics;

namespace Engine;

/// <summary>
/// The world matrices of a list of transforms side by side in one array, kept by the transforms themselves: each
/// writes its slot when it brings its matrix up to date and counts itself stale when it is marked dirty, so a
/// reader that finds the mirror current reads the array alone instead of visiting every transform. A listed
/// transform that is destroyed leaves the mirror out of use for good. Null entries keep an identity slot.
/// </summary>
internal sealed class WorldMatrixMirror
{
    readonly Transform?[] _sources;
    readonly Matrix4x4[] _matrices;
    int _stale;
    bool _broken;

    public WorldMatrixMirror(Transform?[] sources)
    {
        _sources = (Transform?[])sources.Clone();
        _matrices = new Matrix4x4[_sources.Length];
        for (int i = 0; i < _sources.Length; i++)
        {
            _matrices[i] = Matrix4x4.Identity;
            var t = _sources[i];
            if (t is null) continue;
            if (t.IsDestroyed) _broken = true;
            t.AddMirror(this, i);
            if (t.IsWorldDirty) _stale++;
            else _matrices[i] = t.WorldMatrix;
        }
    }

    /// <summary>Whether every slot holds its transform's world matrix as it stands.</summary>
    public bool IsCurrent => _stale == 0 && !_broken;

    /// <summary>One matrix per listed transform, in list order (valid while <see cref="IsCurrent"/>).</summary>
    public ReadOnlySpan<Matrix4x4> Matrices => _matrices;

    /// <summary>Stops following the transforms (their links to this mirror are dropped).</summary>
    public void Detach()
    {
        for (int i = 0; i < _sources.Length; i++) _sources[i]?.RemoveMirror(this);
        _broken = true;
    }

    internal void MarkStale() => _stale++;

    internal void Write(int slot, in Matrix4x4 world)
    {
        _matrices[slot] = world;
        _stale--;
    }

    internal void MarkBroken() => _broken = true;
}
