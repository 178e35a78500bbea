using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Builds the vertices and triangles of one graphic: the graphic fills it, then its mesh modifiers edit it in
/// component order. Its lists are reused from rebuild to rebuild, so a rebuild of the same size allocates nothing.
/// </summary>
public sealed class VertexHelper
{
    readonly List<UIVertex> _vertices = new();
    readonly List<int> _indices = new();

    public int CurrentVertCount => _vertices.Count;

    public int CurrentIndexCount => _indices.Count;

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    public void AddVert(in UIVertex v) => _vertices.Add(v);

    public void AddVert(Vector3 position, Color color, Vector2 uv0) => _vertices.Add(new UIVertex(position, color, uv0));

    public void AddTriangle(int a, int b, int c)
    {
        int n = _vertices.Count;
        if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n)
            throw new ArgumentOutOfRangeException(nameof(a), $"Triangle ({a}, {b}, {c}) refers past the {n} vertices.");
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Adds a quad of four vertices (lower left, upper left, upper right, lower right) as two triangles.</summary>
    public void AddQuad(in UIVertex v0, in UIVertex v1, in UIVertex v2, in UIVertex v3)
    {
        int start = _vertices.Count;
        _vertices.Add(v0);
        _vertices.Add(v1);
        _vertices.Add(v2);
        _vertices.Add(v3);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>An axis-aligned quad from <paramref name="min"/> to <paramref name="max"/> with uvs from <paramref name="uvMin"/> to <paramref name="uvMax"/>.</summary>
    public void AddRect(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color color)
    {
        AddQuad(
            new UIVertex(new Vector3(min.X, min.Y, 0), color, uvMin),
            new UIVertex(new Vector3(min.X, max.Y, 0), color, new Vector2(uvMin.X, uvMax.Y)),
            new UIVertex(new Vector3(max.X, max.Y, 0), color, uvMax),
            new UIVertex(new Vector3(max.X, min.Y, 0), color, new Vector2(uvMax.X, uvMin.Y)));
    }

    public UIVertex GetVert(int index) => _vertices[index];

    public void SetVert(int index, UIVertex v) => _vertices[index] = v;

    public int GetIndex(int index) => _indices[index];

    /// <summary>The vertices as a span to edit in place (valid until the next add).</summary>
    public Span<UIVertex> Vertices => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_vertices);

    public ReadOnlySpan<int> Indices => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_indices);

    /// <summary>
    /// Fills <paramref name="stream"/> with the mesh as a triangle stream: three vertices per triangle, in index
    /// order (a quad gives its corners 0, 1, 2, 2, 3, 0).
    /// </summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        if (stream.Capacity < _indices.Count) stream.Capacity = _indices.Count;
        foreach (int i in _indices) stream.Add(_vertices[i]);
    }

    /// <summary>Adds a triangle stream (three vertices per triangle) as vertices and triangles; a trailing partial triangle is left out.</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> stream)
    {
        int n = stream.Count - stream.Count % 3;
        int start = _vertices.Count;
        for (int i = 0; i < n; i++)
        {
            _vertices.Add(stream[i]);
            _indices.Add(start + i);
        }
    }

    /// <summary>Copies the vertices and indices into <paramref name="vertices"/> and <paramref name="indices"/>, reusing their storage.</summary>
    public void CopyTo(List<UIVertex> vertices, List<int> indices)
    {
        vertices.Clear();
        vertices.AddRange(Vertices);
        indices.Clear();
        indices.AddRange(Indices);
    }
}
