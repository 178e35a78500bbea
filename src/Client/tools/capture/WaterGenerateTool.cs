using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Physics;

namespace Client.Tools;

/// <summary>
/// Builds a water-surface mesh over a grid of 2 x <see cref="halfWidth"/> by 2 x <see cref="halfHeight"/> cells of
/// <see cref="gridSize"/> centred on the tool, keeping the cells where the ground (found by ray casts straight down)
/// lies below the tool's height. <see cref="GenerateWater"/> makes the water object from it and writes it as a
/// Wavefront OBJ file under "Assets/".
/// </summary>
[SuppressMessage("Style", "IDE1006", Justification = "The tool's authored field names.")]
public sealed partial class WaterGenerateTool : Behaviour
{
    /// <summary>Half the cell count along x (editor range 1 to 200).</summary>
    public int halfWidth = 20;

    /// <summary>Half the cell count along z (editor range 1 to 200).</summary>
    public int halfHeight = 20;

    /// <summary>Cell edge length.</summary>
    public float gridSize = 8;

    /// <summary>Carried for the scene; nothing reads it.</summary>
    public float maxWaterDepth = 4;

    /// <summary>Material of the generated water; made from "Scene/Ocean" when empty.</summary>
    public Material? material;

    const string m_ShaderName = "Scene/Ocean";

    /// <summary>Height above the tool the ground rays start from, and their length.</summary>
    const float RayStartHeight = 100, RayLength = 200;

    Mesh? m_GizmosMesh;
    readonly Vector3 m_LocalPos = Vector3.Zero;
    int m_GridNumX, m_GridNumZ;
    bool[] m_VerticesFlag = [];
    float[] m_VerticesAlpha = [];
    Vector3[] m_Vertices = [];
    int[] m_Triangles = [];
    readonly List<Vector3> m_VerticesList = [];
    readonly List<Color> m_ColorsList = [];
    readonly List<Vector2> m_UvList = [];
    readonly List<int> m_TrianglesList = [];

    /// <summary>The last preview mesh (null before the first preview).</summary>
    public Mesh? GizmosMesh => m_GizmosMesh;

    /// <summary>One flag per grid vertex from the last classification: the ground there lies below the water line.</summary>
    public IReadOnlyList<bool> VerticesFlag => m_VerticesFlag;

    /// <summary>Builds the grid mesh of the given kind; it has recomputed normals and bounds.</summary>
    public Mesh CreateMesh(MeshType type)
    {
        m_GridNumX = 2 * Math.Clamp(halfWidth, 1, 200);
        m_GridNumZ = 2 * Math.Clamp(halfHeight, 1, 200);
        Mesh mesh = type switch
        {
            MeshType.Gizmos_FullMesh => FullMesh(),
            MeshType.Gizmos_WaterMesh => WaterCells(preview: true),
            MeshType.WaterMesh => WaterCells(preview: false),
            _ => throw new ArgumentOutOfRangeException(nameof(type), type, "The mesh types are 0 full grid, 1 water preview and 2 water mesh."),
        };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// Replaces the tool's children with a water object made from the water mesh, named "{scene}_{tool}", on the
    /// layer "Water", and writes the mesh as "Assets/{scene}_{tool}.obj".
    /// </summary>
    public void GenerateWater()
    {
        var mesh = CreateMesh(MeshType.WaterMesh);
        var own = Transform;
        for (int i = own.ChildCount - 1; i >= 0; i--) DestroyImmediate(own.GetChild(i).SceneObject);
        string name = $"{SceneManager.Current.ActiveScene.Name}_{SceneObject.Name}";
        mesh.Name = name;
        var water = new SceneObject(name);
        water.Transform.SetParent(own, false);
        water.Transform.LocalPosition = m_LocalPos;
        int layer = Layers.NameToLayer("Water");
        if (layer >= 0) water.Layer = layer;
        var filter = water.AddComponent<MeshFilter>();
        filter.SharedMesh = mesh;
        material ??= RenderShaders.Find(m_ShaderName) is { } shader ? new Material(shader) : null;
        water.AddComponent<MeshRenderer>().SharedMaterial = material;
        MeshToFile(filter, "Assets/" + CaptureFileName.Safe(name) + ".obj");
    }

    /// <summary>
    /// The editor's preview while the tool is selected: the previous preview mesh is released, a new water preview
    /// (<see cref="MeshType.Gizmos_WaterMesh"/>) is made and drawn as a wire mesh through the tool's transform for
    /// this frame, as engine debug lines (shown in development builds).
    /// </summary>
    public void DrawSelectedPreview()
    {
        m_GizmosMesh?.Dispose();
        m_GizmosMesh = CreateMesh(MeshType.Gizmos_WaterMesh);
        WireMesh.Draw(m_GizmosMesh, Transform.LocalToWorldMatrix, Color.White);
    }

    protected override void OnDestroy()
    {
        m_GizmosMesh?.Dispose();
        m_GizmosMesh = null;
    }

    // ---- private helpers ----

    Mesh FullMesh()
    {
        int cells = m_GridNumX * m_GridNumZ;
        m_Vertices = new Vector3[cells * 4];
        m_Triangles = new int[cells * 6];
        int cell = 0;
        for (int z = 0; z < m_GridNumZ; z++)
            for (int x = 0; x < m_GridNumX; x++, cell++)
            {
                m_Vertices[cell * 4] = LocalPosition(x, z);
                m_Vertices[cell * 4 + 1] = LocalPosition(x + 1, z);
                m_Vertices[cell * 4 + 2] = LocalPosition(x, z + 1);
                m_Vertices[cell * 4 + 3] = LocalPosition(x + 1, z + 1);
                QuadTriangles(cell * 4).CopyTo(m_Triangles.AsSpan(cell * 6));
            }
        var mesh = new Mesh("Gizmos_FullMesh");
        if (m_Vertices.Length > ushort.MaxValue + 1) mesh.IndexFormat = IndexFormat.UInt32;
        mesh.Vertices = m_Vertices;
        mesh.Triangles = m_Triangles;
        return mesh;
    }

    /// <summary>The quads of the valid cells: the preview (the full grid when none is valid) or the water mesh with colours and uvs.</summary>
    Mesh WaterCells(bool preview)
    {
        ClassifyVertices();
        int minX = int.MaxValue, maxX = int.MinValue, minZ = int.MaxValue, maxZ = int.MinValue;
        for (int z = 0; z < m_GridNumZ; z++)
            for (int x = 0; x < m_GridNumX; x++)
                if (IsValidCell(x, z))
                {
                    minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                    minZ = Math.Min(minZ, z); maxZ = Math.Max(maxZ, z);
                }
        bool any = minX <= maxX;
        if (preview && !any) return FullMesh();
        m_VerticesList.Clear();
        m_ColorsList.Clear();
        m_UvList.Clear();
        m_TrianglesList.Clear();
        for (int z = 0; z < m_GridNumZ; z++)
            for (int x = 0; x < m_GridNumX; x++)
            {
                if (!IsValidCell(x, z)) continue;
                int first = m_VerticesList.Count;
                ReadOnlySpan<(int X, int Z)> corners = [(x, z), (x + 1, z), (x, z + 1), (x + 1, z + 1)];
                foreach (var (cx, cz) in corners)
                {
                    m_VerticesList.Add(LocalPosition(cx, cz));
                    if (preview) continue;
                    m_ColorsList.Add(new Color(1, 1, 1, m_VerticesAlpha[VertexIndex(cx, cz)]));
                    m_UvList.Add(new Vector2((float)(cx - minX) / (maxX - minX + 1), (float)(cz - minZ) / (maxZ - minZ + 1)));
                }
                m_TrianglesList.AddRange(QuadTriangles(first));
            }
        var mesh = new Mesh(preview ? "Gizmos_WaterMesh" : "WaterMesh");
        if (m_VerticesList.Count > ushort.MaxValue + 1) mesh.IndexFormat = IndexFormat.UInt32;
        mesh.SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_VerticesList));
        if (!preview)
        {
            mesh.SetColors(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_ColorsList));
            mesh.SetUVs(0, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_UvList));
        }
        mesh.SetTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_TrianglesList), 0);
        return mesh;
    }

    /// <summary>
    /// Flags the grid vertices whose ground lies at or below the tool's world height (the last row and column are
    /// never classified); the ground is the first hit of a ray straight down from 100 above the tool over 200
    /// units against the default ray-cast layers, or the lowest float when nothing is hit.
    /// </summary>
    void ClassifyVertices()
    {
        int count = (m_GridNumX + 1) * (m_GridNumZ + 1);
        m_VerticesFlag = new bool[count];
        m_VerticesAlpha = new float[count];
        var tool = Transform.Position;
        int layers = DefaultRaycastLayers;
        for (int x = 0; x < m_GridNumX; x++)
            for (int z = 0; z < m_GridNumZ; z++)
            {
                var origin = new Vector3(tool.X + gridSize * (x - m_GridNumX / 2), tool.Y + RayStartHeight, tool.Z + gridSize * (z - m_GridNumZ / 2));
                float ground = Physics.Raycast(origin, -Vector3.UnitY, out var hit, RayLength, layers) ? hit.Point.Y : float.MinValue;
                m_VerticesFlag[VertexIndex(x, z)] = tool.Y >= ground;
            }
    }

    /// <summary>Every layer but the one that ignores ray casts.</summary>
    static int DefaultRaycastLayers
    {
        get
        {
            int ignore = Layers.NameToLayer("Ignore Raycast");
            return ignore < 0 ? Physics.AllLayers : ~(1 << ignore);
        }
    }

    bool IsValidCell(int x, int z) =>
        m_VerticesFlag[VertexIndex(x, z)] || m_VerticesFlag[VertexIndex(x + 1, z)] ||
        m_VerticesFlag[VertexIndex(x, z + 1)] || m_VerticesFlag[VertexIndex(x + 1, z + 1)];

    int VertexIndex(int x, int z) => x + z * (m_GridNumX + 1);

    Vector3 LocalPosition(int x, int z) => new((x - m_GridNumX / 2) * gridSize, 0, (z - m_GridNumZ / 2) * gridSize);

    /// <summary>The cell's triangles (A, C, D) and (D, B, A) for corners A, B, C, D numbered from <paramref name="a"/>.</summary>
    static int[] QuadTriangles(int a) => [a, a + 2, a + 3, a + 3, a + 1, a];
}
