/*
 * Links a transform to the WorldMatrixMirror objects that hold copies of its world matrix. The
 * main part calls MirrorsStale when a clean matrix turns stale and MirrorsWrite once it is
 * recomputed, both only when links exist.
 */
using System.Numerics;

namespace Engine;

public sealed partial class Transform
{
    /// <summary>The mirrors listing this transform, each with this transform's slot in it.</summary>
    (WorldMatrixMirror Mirror, int Slot)[]? _mirrors;

    internal bool IsWorldDirty => _worldDirty;

    internal void AddMirror(WorldMatrixMirror mirror, int slot)
    {
        // Builds a new array instead of changing the old one, so a loop already walking the links
        // is undisturbed. Nothing is written to the mirror here.
        var old = _mirrors ?? [];
        var links = new (WorldMatrixMirror, int)[old.Length + 1];
        old.CopyTo(links, 0);
        links[^1] = (mirror, slot);
        _mirrors = links;
    }

    internal void RemoveMirror(WorldMatrixMirror mirror)
    {
        if (_mirrors is null) return;
        int kept = 0;
        foreach (var link in _mirrors)
            if (!ReferenceEquals(link.Mirror, mirror)) kept++;
        if (kept == _mirrors.Length) return;
        // Null, not an empty array, stands for no links, which is what callers test before
        // notifying.
        if (kept == 0) { _mirrors = null; return; }
        var links = new (WorldMatrixMirror, int)[kept];
        int k = 0;
        foreach (var link in _mirrors)
            if (!ReferenceEquals(link.Mirror, mirror)) links[k++] = link;
        _mirrors = links;
    }

    /// <summary>This transform's world matrix just turned stale.</summary>
    void MirrorsStale()
    {
        foreach (var (mirror, _) in _mirrors!) mirror.MarkStale();
    }

    /// <summary>This transform's world matrix was just brought up to date.</summary>
    void MirrorsWrite(in Matrix4x4 world)
    {
        foreach (var (mirror, slot) in _mirrors!) mirror.Write(slot, world);
    }

    internal override void OnDestroyedByWorld()
    {
        base.OnDestroyedByWorld();
        if (_mirrors is null) return;
        // Tells each mirror that one of its sources is gone.
        foreach (var (mirror, _) in _mirrors) mirror.MarkBroken();
    }
}
