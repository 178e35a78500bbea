/*
 * Keeps editable vertex and triangle lists and pushes them into a mesh of its own. Start creates
 * that mesh and gives it to the object's mesh filter, adding a filter when there is none;
 * OnDestroy releases it. The edit methods change the lists and then call UpdateMesh, which does
 * nothing while no mesh exists, so points added before Start appear once it runs. Code that
 * changes the public lists directly has to call UpdateMesh itself.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;

namespace NavMeshEx;

/// <summary>
/// A hand-edited navigation mesh piece: vertices in the object's local space and triangles three indices each,
/// shown through the object's mesh filter and rebuilt after every edit.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "A component ends by being destroyed: OnDestroy releases its mesh.")]
public sealed class NavMeshObject : Behaviour
{
    public bool editable;
    public List<Vector3> vertices = new();
    public List<int> triangles = new();
    public List<int> selecteds = new();
    public int[] trianglesInt = [];
    public Color normalColor = new(0, 0, 0, 1);
    public Color selectedColor = new(1, 1, 1, 1);
    public Color outlineColor = new(0, 0, 0, 1);

    Mesh? _mesh;

    public Mesh? mesh => _mesh;

    protected override void Start()
    {
        _mesh = new Mesh("NavMeshObject Mesh");
        var filter = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        filter.SharedMesh = _mesh;
        UpdateMesh();
    }

    protected override void OnDestroy()
    {
        // The filter is cleared only while it still holds this mesh, so one assigned by other code
        // stays.
        if (GetComponent<MeshFilter>() is { } filter && filter.SharedMesh == _mesh) filter.SharedMesh = null;
        _mesh?.Dispose();
        _mesh = null;
    }

    public void AddPoint(Vector3 point)
    {
        vertices.Add(Transform.InverseTransformPoint(point));
        UpdateMesh();
    }

    public void AddPointAt(Vector3 point, int index)
    {
        // A negative index inserts at the front; one past the end appends.
        vertices.Insert(Math.Clamp(index, 0, vertices.Count), Transform.InverseTransformPoint(point));
        UpdateMesh();
    }

    /// <summary>Removes a vertex with every triangle that uses it; the indices above it move down by one.</summary>
    public void RemovePointAt(int index)
    {
        if ((uint)index >= (uint)vertices.Count) return;
        vertices.RemoveAt(index);
        for (int t = 0; t + 2 < triangles.Count;)
        {
            // t advances only when the triangle stays, because RemoveRange slides the next one
            // into the same position.
            if (triangles[t] == index || triangles[t + 1] == index || triangles[t + 2] == index)
                triangles.RemoveRange(t, 3);
            else
                t += 3;
        }
        // With vertex 1 removed, a remaining triangle (0, 2, 3) becomes (0, 1, 2).
        for (int i = 0; i < triangles.Count; i++)
            if (triangles[i] > index) triangles[i]--;
        UpdateMesh();
    }

    public void PositionHandleAt(int index, Vector3 delta)
    {
        if ((uint)index >= (uint)vertices.Count) return;
        vertices[index] += delta;
        UpdateMesh();
    }

    /// <summary>Adds the triangle in both windings (the piece shows from both sides) unless it already stands in this order.</summary>
    public void AddTriangle(int[] indices)
    {
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length != 3) throw new ArgumentException("NavMeshObject: a triangle takes three vertex indices", nameof(indices));
        // Only the exact order counts as a duplicate: adding (0, 1, 2) also stores (1, 0, 2), so
        // adding either again changes nothing, while (1, 2, 0) is still appended.
        for (int t = 0; t + 2 < triangles.Count; t += 3)
            if (triangles[t] == indices[0] && triangles[t + 1] == indices[1] && triangles[t + 2] == indices[2]) return;
        triangles.AddRange([indices[0], indices[1], indices[2], indices[1], indices[0], indices[2]]);
        UpdateMesh();
    }

    public List<Vector3> TransformPoints()
    {
        var world = new List<Vector3>(vertices.Count);
        foreach (var v in vertices) world.Add(Transform.TransformPoint(v));
        return world;
    }

    public void UpdateMesh()
    {
        if (_mesh is null) return;
        // Old triangles go first, so none refers past the end of a vertex list that has become
        // shorter.
        _mesh.SetTriangles([], 0);
        _mesh.SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(vertices));
        _mesh.SetTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(triangles), 0);
    }
}
