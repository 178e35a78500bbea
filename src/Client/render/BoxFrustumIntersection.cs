using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Jobs;

/// <summary>
/// The part of a box that lies inside a set of planes, as the corner points of a convex solid. The solid is held
/// as corners and edges (each edge knowing the two faces that meet at it) and clipped one plane at a time; each
/// cut closes the solid with a new face. Per box: <see cref="FromBox"/>, any number of <see cref="Slice"/>,
/// <see cref="GetCorners"/>, <see cref="Clear"/>; <see cref="Dispose"/> once at the end.
/// </summary>
/// <remarks>
/// A cut that breaks the solid's bookkeeping (a face crossed by other than two cut edges, after numerical
/// trouble) or that would need a 65th live corner marks the shape degenerate: that slice stops before closing
/// the solid, later slices change nothing, and the corners stay as they are, which gives a looser crop but
/// never a wrong one.
/// </remarks>
[SuppressMessage("Design", "CA1050", Justification = "A helper of the shadow fitting, known by its bare type name like the scene components that use it.")]
[SuppressMessage("Performance", "CA1815", Justification = "A working shape, never compared.")]
public struct BoxFrustumIntersection : IDisposable
{
    /// <summary>The kept side of a plane starts at this signed distance.</summary>
    public const float KeptDistance = 0.01f;

    const int MaxCorners = 64;

    NativeList<Edge> m_edges;
    NativeList<Vector3> m_corners;
    ulong m_cornerAllocation;
    int m_polygonCounter;
    bool m_degenerate;

    public BoxFrustumIntersection(Allocator allocator)
    {
        m_edges = new NativeList<Edge>(16, allocator);
        m_corners = new NativeList<Vector3>(16, allocator);
        m_cornerAllocation = 0;
        m_polygonCounter = 0;
        m_degenerate = false;
    }

    /// <summary>An edge of the solid: its two corner slots and the two faces that meet at it.</summary>
    [SuppressMessage("Design", "CA1034", Justification = "The clipper's own edge record.")]
    public struct Edge(int corner1, int corner2, int polygonL, int polygonR) : IEquatable<Edge>
    {
        public int Corner1 = corner1;
        public int Corner2 = corner2;
        public int PolygonL = polygonL;
        public int PolygonR = polygonR;

        public readonly int GetCorner(bool index) => index ? Corner2 : Corner1;

        public readonly int GetPolygon(bool sign) => sign ? PolygonR : PolygonL;

        public override readonly string ToString() => string.Format(System.Globalization.CultureInfo.InvariantCulture, "<{0} - {1}>", Corner1, Corner2);

        public readonly bool Equals(Edge other) => Corner1 == other.Corner1 && Corner2 == other.Corner2 && PolygonL == other.PolygonL && PolygonR == other.PolygonR;

        public override readonly bool Equals(object? obj) => obj is Edge e && Equals(e);

        public override readonly int GetHashCode() => HashCode.Combine(Corner1, Corner2, PolygonL, PolygonR);

        public static bool operator ==(Edge left, Edge right) => left.Equals(right);

        public static bool operator !=(Edge left, Edge right) => !left.Equals(right);
    }

    readonly record struct Cut(int Edge, bool FirstInside);

    /// <summary>The edges of the solid, in list order.</summary>
    public readonly ReadOnlySpan<Edge> Edges => m_edges.AsSpan();

    /// <summary>Slots of the corner list (live and dead).</summary>
    public readonly int CornerSlotCount => m_corners.Length;

    /// <summary>Bit i set: corner slot i is live.</summary>
    public readonly ulong CornerAllocation => m_cornerAllocation;

    /// <summary>The next face id to hand out.</summary>
    public readonly int PolygonCounter => m_polygonCounter;

    /// <summary>A cut broke the solid's bookkeeping; the corners are those before that cut finished.</summary>
    public readonly bool IsDegenerate => m_degenerate;

    /// <summary>The corner in slot <paramref name="slot"/>.</summary>
    public readonly Vector3 Corner(int slot) => m_corners[slot];

    /// <summary>Loads the unit cube (corners at +-0.5) carried by <paramref name="unitBoxTransform"/>; expects a cleared shape.</summary>
    public void FromBox(in Matrix4x4 unitBoxTransform)
    {
        for (int i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
            m_corners.Add(Vector3.Transform(local, unitBoxTransform));
        }
        m_cornerAllocation = (1UL << 8) - 1;
        m_edges.Add(new Edge(0, 1, 0, 1));
        m_edges.Add(new Edge(1, 3, 0, 2));
        m_edges.Add(new Edge(3, 2, 0, 4));
        m_edges.Add(new Edge(2, 0, 0, 5));
        m_edges.Add(new Edge(4, 6, 3, 5));
        m_edges.Add(new Edge(6, 7, 3, 4));
        m_edges.Add(new Edge(7, 5, 3, 2));
        m_edges.Add(new Edge(5, 4, 3, 1));
        m_edges.Add(new Edge(0, 4, 1, 5));
        m_edges.Add(new Edge(1, 5, 2, 1));
        m_edges.Add(new Edge(3, 7, 4, 2));
        m_edges.Add(new Edge(2, 6, 5, 4));
        m_polygonCounter += 6;
    }

    /// <summary>Keeps the part whose signed distance to <paramref name="plane"/> is at least 0.01; true when anything was cut away.</summary>
    [SkipLocalsInit]
    public bool Slice(in Plane plane)
    {
        if (m_cornerAllocation == 0 || m_degenerate) return false;
        int slots = m_corners.Length;
        Span<float> d = stackalloc float[MaxCorners + 1];
        ulong outside = 0;
        for (int i = 0; i < slots; i++)
        {
            if ((m_cornerAllocation & (1UL << i)) == 0) continue;
            d[i] = Vector3.Dot(plane.Normal, m_corners[i]) + plane.D;
            if (!(d[i] >= KeptDistance)) outside |= 1UL << i;
        }
        if (outside == 0) return false;

        Span<Cut> cuts = stackalloc Cut[m_edges.Length];
        int cutCount = 0;
        for (int e = 0; e < m_edges.Length;)
        {
            ref var edge = ref m_edges[e];
            bool out1 = (outside & (1UL << edge.Corner1)) != 0, out2 = (outside & (1UL << edge.Corner2)) != 0;
            if (!out1 && !out2) { e++; continue; }
            if (out1 && out2)
            {
                m_edges.RemoveAtSwapBack(e);
                continue;
            }
            cuts[cutCount++] = new Cut(e, !out1);
            int s = BitOperations.TrailingZeroCount(~m_cornerAllocation);
            if (s >= MaxCorners)
            {
                m_degenerate = true;
                return true;
            }
            if (s >= m_corners.Length) m_corners.Add(Vector3.Zero);
            var a = m_corners[edge.Corner1];
            var b = m_corners[edge.Corner2];
            float t = Math.Clamp((0f - d[edge.Corner1]) / (d[edge.Corner2] - d[edge.Corner1]), 0f, 1f);
            m_corners[s] = a + (b - a) * t;
            m_cornerAllocation |= 1UL << s;
            if (out1) edge.Corner1 = s;
            else edge.Corner2 = s;
            e++;
        }

        int cap = m_polygonCounter++;
        for (int k = 0; k < cutCount; k++)
        {
            var (e, inside) = cuts[k];
            int face = m_edges[e].GetPolygon(inside);
            Cut next;
            if (k != cutCount - 1)
            {
                int j = k + 1;
                while (j < cutCount && EntryFace(cuts[j]) != face) j++;
                if (j == cutCount)
                {
                    m_degenerate = true;
                    return true;
                }
                (cuts[k + 1], cuts[j]) = (cuts[j], cuts[k + 1]);
                next = cuts[k + 1];
            }
            else next = cuts[0];
            m_edges.Add(new Edge(m_edges[e].GetCorner(inside), m_edges[next.Edge].GetCorner(next.FirstInside), cap, face));
        }
        m_cornerAllocation &= ~outside;
        return true;
    }

    readonly int EntryFace(Cut c) => m_edges[c.Edge].GetPolygon(!c.FirstInside);

    /// <summary>
    /// The live corners, packed to the front of the corner list (valid until the shape changes). After this the
    /// edges no longer match the corners: only <see cref="Clear"/> or <see cref="Dispose"/> may follow.
    /// </summary>
    public ReadOnlySpan<Vector3> GetCorners()
    {
        while (true)
        {
            int keep = m_cornerAllocation == 0 ? 0 : 64 - BitOperations.LeadingZeroCount(m_cornerAllocation);
            m_corners.Resize(Math.Min(keep, m_corners.Length));
            int s = BitOperations.TrailingZeroCount(~m_cornerAllocation);
            if (s >= m_corners.Length) return m_corners.AsSpan();
            int last = m_corners.Length - 1;
            m_corners[s] = m_corners[last];
            m_corners.Resize(last);
            m_cornerAllocation |= 1UL << s;
            m_cornerAllocation &= ~(1UL << last);
        }
    }

    /// <summary>Empties the shape for the next box.</summary>
    public void Clear()
    {
        m_edges.Clear();
        m_corners.Clear();
        m_cornerAllocation = 0;
        m_polygonCounter = 0;
        m_degenerate = false;
    }

    public void Dispose()
    {
        m_edges.Dispose();
        m_corners.Dispose();
    }
}
