using System.Numerics;

namespace Client.Effects;

public sealed partial class EffectXWeaponTrail
{
    const float MinNormalLength = 1e-5f;

    /// <summary>
    /// The ribbon's triangles: four per gap between ring k and ring k + 1, (s0, s1, r0), (s1, r1, r0),
    /// (s1, s2, r1), (s2, r2, r1), where r are ring k's slots and s ring k + 1's.
    /// </summary>
    static void WriteIndices(VertexPool pool, VertexSegment segment, int rings)
    {
        var indices = pool.Indices;
        for (int k = 0; k + 1 < rings; k++)
        {
            int r = segment.VertStart + 3 * k;
            int s = r + 3;
            int i = segment.IndexStart + 12 * k;
            indices[i] = s; indices[i + 1] = s + 1; indices[i + 2] = r;
            indices[i + 3] = s + 1; indices[i + 4] = r + 1; indices[i + 5] = r;
            indices[i + 6] = s + 1; indices[i + 7] = s + 2; indices[i + 8] = r + 1;
            indices[i + 9] = s + 2; indices[i + 10] = r + 2; indices[i + 11] = r + 1;
        }
        pool.IndiceChanged = true;
    }

    void BuildRings()
    {
        if (_vertexPool is null || _segment is null) return;
        if (s_highQuality) BuildHighQualityRings();
        else BuildSimpleRings();
        _vertexPool.VertChanged = _vertexPool.UVChanged = _vertexPool.ColorChanged = true;
    }

    void BuildHighQualityRings()
    {
        int rings = Granularity;
        for (int k = 0; k < rings; k++)
        {
            float s = (float)k / rings * _fadeT;
            WriteRing(k, _spline.PositionAt(s), Unit(_spline.NormalAt(s)), (float)k / rings, highQuality: true);
        }
    }

    /// <summary>
    /// Linear rings: the extra rings beyond one per segment are spread over the segments by length and
    /// interpolated, and each joint between two segments is smoothed from its neighbours.
    /// </summary>
    void BuildSimpleRings()
    {
        int rings = Granularity;
        int n = _spline.SegmentCount;
        if (n == 0) return;
        int extra = rings - n;
        int used = 0;
        if (n - 1 >= 1)
        {
            float total = _spline.Segment(n - 1)!.Distance;
            for (int i = 0; i <= n - 2; i++)
            {
                var a = _spline.Segment(i)!;
                var b = _spline.Segment(i + 1)!;
                int remaining = extra - used;
                int count = i == n - 2 || total < 1e-4f
                    ? remaining
                    : Math.Min((int)MathF.Ceiling((b.Distance - a.Distance) / total * extra), remaining);
                int h = i + used;
                for (int j = 1; j <= count; j++)
                {
                    float f = Math.Clamp(j / (count + 1f), 0f, 1f);
                    var centre = Vector3.Lerp(a.Position, b.Position, f);
                    var normal = Unit(Vector3.Lerp(a.Normal, b.Normal, f));
                    WriteRing(h + j, centre, normal, (float)(h + j) / rings, highQuality: false);
                }
                used += count;
                if (h >= 1 && count > 0) SmoothRing(h, (float)h / rings);
                else WriteRing(h, a.Position, Unit(a.Normal), (float)h / rings, highQuality: false);
            }
        }
        var last = _spline.Segment(n - 1)!;
        WriteRing(rings - 1, last.Position, Unit(last.Normal), 1f, highQuality: false);
    }

    void WriteRing(int ring, Vector3 centre, Vector3 normal, float u, bool highQuality)
    {
        var pool = _vertexPool!;
        int v = _segment!.VertStart + 3 * ring;
        var half = normal * (_trailWidth * 0.5f);
        pool.Vertices[v] = centre + half;
        pool.Vertices[v + 1] = centre;
        pool.Vertices[v + 2] = centre - half;
        float outer = highQuality ? 1f : 0f;
        pool.UVs[v] = new Vector2(u, outer);
        pool.UVs[v + 1] = new Vector2(u, 0.5f);
        pool.UVs[v + 2] = new Vector2(u, 1f - outer);
        pool.Colors[v] = pool.Colors[v + 1] = pool.Colors[v + 2] = MyVetexColor;
    }

    /// <summary>Puts each vertex of a joint ring halfway between the same slot of its two neighbours.</summary>
    void SmoothRing(int ring, float u)
    {
        var pool = _vertexPool!;
        int v = _segment!.VertStart + 3 * ring;
        for (int slot = 0; slot < 3; slot++)
        {
            pool.Vertices[v + slot] = (pool.Vertices[v + slot - 3] + pool.Vertices[v + slot + 3]) * 0.5f;
            pool.UVs[v + slot] = new Vector2(u, slot * 0.5f);
            pool.Colors[v + slot] = MyVetexColor;
        }
    }

    static Vector3 Unit(Vector3 v)
    {
        float length = v.Length();
        return length > MinNormalLength ? v / length : Vector3.Zero;
    }
}
