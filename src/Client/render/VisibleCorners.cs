using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

/// <summary>
/// The corners of the part of a set of boxes inside a set of planes, kept as columns of x, y and z so that they
/// are measured eight at a time: their rectangle in a light space and their farthest distance from a point.
/// A box is added with the corners that the box clipper gives it (<see cref="BoxFrustumIntersection.FromBox"/>,
/// <see cref="BoxFrustumIntersection.Slice"/> by every plane in order, <see cref="BoxFrustumIntersection.GetCorners"/>),
/// but a box that a plane clearly keeps or clearly cuts away (<see cref="BoxPlaneTest"/>) is settled without the
/// clipper, and the clipper only cuts by the planes that cross the box. Every corner and every measure rounds as the
/// one-at-a-time forms do (<see cref="Vector3.Transform(Vector3, Matrix4x4)"/>,
/// <see cref="ShadowImportanceVolume.GetLocalBounds"/>, <see cref="ShadowImportanceVolume.GetShadowDistance"/>),
/// so the results are the same to the bit.
/// </summary>
internal sealed class VisibleCorners
{
    const int Lanes = 8;

    // The unit cube's corners in the clipper's order: bit 0 of the index is x, bit 1 y, bit 2 z at +0.5.
    static readonly Vector256<float> s_cubeX = Vector256.Create(-0.5f, 0.5f, -0.5f, 0.5f, -0.5f, 0.5f, -0.5f, 0.5f);
    static readonly Vector256<float> s_cubeY = Vector256.Create(-0.5f, -0.5f, 0.5f, 0.5f, -0.5f, -0.5f, 0.5f, 0.5f);
    static readonly Vector256<float> s_cubeZ = Vector256.Create(-0.5f, -0.5f, -0.5f, -0.5f, 0.5f, 0.5f, 0.5f, 0.5f);

    /// <summary>How many measured extents are kept (one per cascade).</summary>
    const int MemoSize = 4;

    float[] _x = new float[4 * Lanes], _y = new float[4 * Lanes], _z = new float[4 * Lanes];
    readonly Matrix4x4[] _memoKeys = new Matrix4x4[MemoSize];
    readonly Vector4[] _memoValues = new Vector4[MemoSize];
    int _memoCount, _memoNext;

    public int Count { get; private set; }

    public void Clear()
    {
        Count = 0;
        _memoCount = 0;
    }

    /// <summary>Adds the corners of the part of the unit box carried by <paramref name="unitBoxTransform"/> inside all <paramref name="planes"/>.</summary>
    public void AddBox(in Matrix4x4 unitBoxTransform, in BoxPlaneTest test, ReadOnlySpan<Plane> planes, ref BoxFrustumIntersection shape)
    {
        test.Classify(unitBoxTransform, BoxFrustumIntersection.KeptDistance, out uint inside, out uint behind);
        if (behind != 0) return;
        if (inside == (1u << test.Count) - 1 && planes.Length == test.Count)
        {
            AddWholeBox(unitBoxTransform);
            return;
        }
        shape.FromBox(unitBoxTransform);
        for (int p = 0; p < planes.Length; p++)
        {
            if (p < test.Count && (inside & (1u << p)) != 0) continue;
            shape.Slice(planes[p]);
        }
        foreach (var c in shape.GetCorners()) Add(c);
        shape.Clear();
    }

    /// <summary>
    /// The smallest and largest x and y of the corners transformed by <paramref name="m"/> (no perspective divide),
    /// starting from +-3.4028235e38. The extremes are those of <see cref="ShadowImportanceVolume.GetLocalBounds"/>
    /// except for the sign of a zero extreme, which changes no crop rectangle; any NaN makes both extremes of its
    /// axis NaN. The last <see cref="MemoSize"/> results are kept until the corners change, so cascades measured
    /// again with the same matrix (a camera and light that did not move) cost a lookup.
    /// </summary>
    public void Extent(in Matrix4x4 m, out float minX, out float maxX, out float minY, out float maxY)
    {
        int hit = FindMemo(m);
        if (hit < 0)
        {
            hit = _memoNext;
            _memoNext = (_memoNext + 1) % MemoSize;
            _memoCount = Math.Min(_memoCount + 1, MemoSize);
            _memoKeys[hit] = m;
            _memoValues[hit] = Measure(m);
        }
        var e = _memoValues[hit];
        (minX, maxX, minY, maxY) = (e.X, e.Y, e.Z, e.W);
    }

    /// <summary>The distance from <paramref name="from"/> to the farthest corner; 0 for none.</summary>
    public float Farthest(Vector3 from)
    {
        var fx = Vector256.Create(from.X);
        var fy = Vector256.Create(from.Y);
        var fz = Vector256.Create(from.Z);
        var high = Vector256<float>.Zero;
        var nan = Vector256<float>.Zero;
        Pad();
        ref float x = ref MemoryMarshal.GetArrayDataReference(_x);
        ref float y = ref MemoryMarshal.GetArrayDataReference(_y);
        ref float z = ref MemoryMarshal.GetArrayDataReference(_z);
        for (nuint i = 0; i < (nuint)Count; i += Lanes)
        {
            var dx = fx - Vector256.LoadUnsafe(ref x, i);
            var dy = fy - Vector256.LoadUnsafe(ref y, i);
            var dz = fz - Vector256.LoadUnsafe(ref z, i);
            // As Vector3.DistanceSquared rounds: (dx * dx + dy * dy) + dz * dz, nothing fused.
            var squared = dx * dx + dy * dy + dz * dz;
            high = Vector256.MaxNative(high, squared);
            nan |= Vector256.IsNaN(squared);
        }
        if (nan != Vector256<float>.Zero) return float.NaN;
        float max = 0f;
        for (int k = 0; k < Lanes; k++) max = MathF.Max(max, high[k]);
        return MathF.Sqrt(max);
    }

    Vector4 Measure(in Matrix4x4 m)
    {
        var m11 = Vector256.Create(m.M11);
        var m21 = Vector256.Create(m.M21);
        var m31 = Vector256.Create(m.M31);
        var m41 = Vector256.Create(m.M41);
        var m12 = Vector256.Create(m.M12);
        var m22 = Vector256.Create(m.M22);
        var m32 = Vector256.Create(m.M32);
        var m42 = Vector256.Create(m.M42);
        var lowX = Vector256.Create(float.MaxValue);
        var lowY = lowX;
        var highX = Vector256.Create(-float.MaxValue);
        var highY = highX;
        var nanX = Vector256<float>.Zero;
        var nanY = nanX;
        Pad();
        ref float x = ref MemoryMarshal.GetArrayDataReference(_x);
        ref float y = ref MemoryMarshal.GetArrayDataReference(_y);
        ref float z = ref MemoryMarshal.GetArrayDataReference(_z);
        for (nuint i = 0; i < (nuint)Count; i += Lanes)
        {
            var px = Vector256.LoadUnsafe(ref x, i);
            var py = Vector256.LoadUnsafe(ref y, i);
            var pz = Vector256.LoadUnsafe(ref z, i);
            var qx = Transform(px, py, pz, m11, m21, m31, m41);
            var qy = Transform(px, py, pz, m12, m22, m32, m42);
            // The plain min and max instructions: no NaN or signed-zero ordering (NaN is tracked apart).
            lowX = Vector256.MinNative(lowX, qx);
            highX = Vector256.MaxNative(highX, qx);
            lowY = Vector256.MinNative(lowY, qy);
            highY = Vector256.MaxNative(highY, qy);
            nanX |= Vector256.IsNaN(qx);
            nanY |= Vector256.IsNaN(qy);
        }
        float minX = float.MaxValue, maxX = -float.MaxValue, minY = float.MaxValue, maxY = -float.MaxValue;
        for (int k = 0; k < Lanes; k++)
        {
            minX = MathF.Min(minX, lowX[k]);
            maxX = MathF.Max(maxX, highX[k]);
            minY = MathF.Min(minY, lowY[k]);
            maxY = MathF.Max(maxY, highY[k]);
        }
        if (nanX != Vector256<float>.Zero) minX = maxX = float.NaN;
        if (nanY != Vector256<float>.Zero) minY = maxY = float.NaN;
        return new Vector4(minX, maxX, minY, maxY);
    }

    /// <summary>The memo slot measured with exactly (bit for bit) <paramref name="m"/>, or -1.</summary>
    int FindMemo(in Matrix4x4 m)
    {
        var key = MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(in m));
        for (int i = 0; i < _memoCount; i++)
        {
            if (key.SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(in _memoKeys[i])))) return i;
        }
        return -1;
    }

    /// <summary>As Vector3.Transform rounds one coordinate: ((x * a) fused-add y * b) fused-add z * c, then + d.</summary>
    static Vector256<float> Transform(Vector256<float> x, Vector256<float> y, Vector256<float> z, Vector256<float> a, Vector256<float> b, Vector256<float> c, Vector256<float> d) =>
        Vector256.MultiplyAddEstimate(z, c, Vector256.MultiplyAddEstimate(y, b, x * a)) + d;

    void AddWholeBox(in Matrix4x4 m)
    {
        _memoCount = 0;
        Reserve(Count + Lanes);
        Transform(s_cubeX, s_cubeY, s_cubeZ, Vector256.Create(m.M11), Vector256.Create(m.M21), Vector256.Create(m.M31), Vector256.Create(m.M41)).CopyTo(_x.AsSpan(Count));
        Transform(s_cubeX, s_cubeY, s_cubeZ, Vector256.Create(m.M12), Vector256.Create(m.M22), Vector256.Create(m.M32), Vector256.Create(m.M42)).CopyTo(_y.AsSpan(Count));
        Transform(s_cubeX, s_cubeY, s_cubeZ, Vector256.Create(m.M13), Vector256.Create(m.M23), Vector256.Create(m.M33), Vector256.Create(m.M43)).CopyTo(_z.AsSpan(Count));
        Count += Lanes;
    }

    void Add(Vector3 p)
    {
        _memoCount = 0;
        Reserve(Count + 1);
        _x[Count] = p.X;
        _y[Count] = p.Y;
        _z[Count] = p.Z;
        Count++;
    }

    /// <summary>Fills the rest of the last vector with copies of the last corner, which changes no extreme.</summary>
    void Pad()
    {
        int end = (Count + Lanes - 1) & ~(Lanes - 1);
        for (int i = Count; i < end; i++)
        {
            _x[i] = _x[Count - 1];
            _y[i] = _y[Count - 1];
            _z[i] = _z[Count - 1];
        }
    }

    /// <summary>Room for <paramref name="count"/> corners and the padding of their last vector.</summary>
    void Reserve(int count)
    {
        int needed = (count + Lanes - 1) & ~(Lanes - 1);
        if (needed <= _x.Length) return;
        int size = Math.Max(needed, _x.Length * 2);
        Array.Resize(ref _x, size);
        Array.Resize(ref _y, size);
        Array.Resize(ref _z, size);
    }
}
