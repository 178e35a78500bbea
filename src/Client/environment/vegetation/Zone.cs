using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;

/// <summary>An axis-aligned box of the world: a size (never negative) and a centre that records its last move.</summary>
[SuppressMessage("Design", "CA1050", Justification = "Known by its bare type name, like the vegetation components.")]
public class Zone : IDisposable
{
    Vector3 _size = Vector3.One;
    Vector3 _position;

    public Zone(Vector3 size) => Size = size;

    public Vector3 Size { get => _size; set => _size = Vector3.Max(value, Vector3.Zero); }

    public Vector3 Position
    {
        get => _position;
        set
        {
            DeltaPosition = value - _position;
            _position = value;
        }
    }

    /// <summary>New position minus old position of the last position change.</summary>
    public Vector3 DeltaPosition { get; set; }

    public Bounds Bounds => new(_position, _size);

    public void Dispose() => GC.SuppressFinalize(this);
}

/// <summary>The box an interaction map covers.</summary>
[SuppressMessage("Design", "CA1050", Justification = "Known by its bare type name, like the vegetation components.")]
public sealed class InteractionZone(Vector3 size) : Zone(size);
