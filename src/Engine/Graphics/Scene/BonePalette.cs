using System.Numerics;

namespace Engine.Graphics;

/// <summary>
/// The bone matrices of every skinned renderer drawn in a frame, one run per renderer (its object-to-world
/// matrix, then its bones): filled while renderers prepare, uploaded once into the device's palette buffer, and
/// read by the skinned shader variants at each renderer's offset.
/// </summary>
internal sealed class BonePalette
{
    Matrix4x4[] _data = new Matrix4x4[256];

    public int Count { get; private set; }

    public ReadOnlySpan<Matrix4x4> Span => _data.AsSpan(0, Count);

    public void Reset() => Count = 0;

    /// <summary>Room for <paramref name="bones"/> matrices; <paramref name="offset"/> is where they start.</summary>
    public Span<Matrix4x4> Reserve(int bones, out int offset)
    {
        if (Count + bones > _data.Length) Array.Resize(ref _data, Math.Max(Count + bones, _data.Length * 2));
        offset = Count;
        Count += bones;
        return _data.AsSpan(offset, bones);
    }
}
