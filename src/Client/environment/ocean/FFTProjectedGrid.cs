using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Graphics;

/// <summary>
/// An unbounded water surface drawn with one fixed grid mesh: before each camera renders, a hidden projector
/// camera is fitted to the view, the screen rectangle of the projector covering the visible part of a slab around
/// the water level is found, and its four corners on the water plane are handed to the surface shader
/// ("_FoCorners0" .. "_FoCorners3", relative to "_FoCenter" under the camera), which places every grid vertex
/// between them. A camera for which no fit exists sees no surface.
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "Scene data knows the component by its bare type name.")]
[SuppressMessage("Style", "IDE1006", Justification = "Scene data keeps the component's field names.")]
[SuppressMessage("Naming", "CA1707", Justification = "Scene data keeps the component's field names.")]
public sealed partial class FFTProjectedGrid : Behaviour
{
    /// <summary>Shader property names: the frame origin under the camera and the four corners.</summary>
    public static readonly string[] CornerProperties = ["_FoCorners0", "_FoCorners1", "_FoCorners2", "_FoCorners3"];
    public const string CenterProperty = "_FoCenter";

    static readonly int s_foCenterId = Shader.PropertyToID(CenterProperty);
    static readonly int[] s_cornerIds = [.. CornerProperties.Select(Shader.PropertyToID)];

    /// <summary>The 12 edges of a frustum as pairs of corner indices.</summary>
    public static readonly int[] cube = [0, 1, 0, 2, 2, 3, 1, 3, 0, 4, 2, 6, 3, 7, 1, 5, 4, 6, 4, 5, 5, 7, 6, 7];

    public int horizontalGridSize = 64;
    public int verticalGridSize = 128;
    public float usedOceanHeight;

    /// <summary>x: horizontal range scale, y: vertical range extension, z: factor of the projector's far plane, w: least projector height above the water.</summary>
    public Vector4 minBias = new(1f, 1f, 0.3f, 15f);
    public Camera? cam;
    public float offsetToGridPlane;
    public float lastHorizontalGridSize;
    public float lastVerticalGridSize;
    public float m_usedOceanHeight = 99999f;
    public Vector4 foCorners0, foCorners1, foCorners2, foCorners3;
    public Plane basePlane = new(Vector3.UnitY, 0f);
    public Camera? projectorCamera;
    public Material? oceanMaterial;
    public MeshRenderer? rd;
    public readonly Vector3[] frustum = new Vector3[8];

    /// <summary>Points of the slab inside the projector frustum: up to 24 edge hits and 8 corners.</summary>
    public readonly Vector3[] proj_points = new Vector3[32];

    /// <summary>How many of <see cref="proj_points"/> the last fit found.</summary>
    public int projPointCount;

    Action<ScriptableRenderContext, Camera>? _beforeCamera;
    MeshFilter? _filter;

    protected override void Start() => Init();

    protected override void OnEnable()
    {
        if (rd is not null)
        {
            rd.Enabled = true;
            oceanMaterial = rd.SharedMaterial;
        }
        basePlane = new Plane(Vector3.UnitY, -usedOceanHeight);
        _beforeCamera ??= ExecuteProjectedGrid;
        RenderPipelineManager.BeginCameraRendering += _beforeCamera;
    }

    protected override void LateUpdate()
    {
        if (Transform.Parent is { } parent) usedOceanHeight = parent.Position.Y;
        if (usedOceanHeight != m_usedOceanHeight)
        {
            basePlane = new Plane(Vector3.UnitY, -usedOceanHeight);
            m_usedOceanHeight = usedOceanHeight;
        }
        if (horizontalGridSize != lastHorizontalGridSize || verticalGridSize != lastVerticalGridSize) GenMesh();
    }

    protected override void OnDisable()
    {
        if (rd is not null) rd.Enabled = false;
        if (_beforeCamera is not null) RenderPipelineManager.BeginCameraRendering -= _beforeCamera;
    }

    protected override void OnDestroy()
    {
        _filter?.SharedMesh?.Dispose();
        if (_filter is not null) _filter.SharedMesh = null;
        // The projector belongs to this surface: it goes with it.
        if (projectorCamera is not null) DestroyImmediate(projectorCamera.SceneObject);
        projectorCamera = null;
    }

    /// <summary>Makes the hidden projector camera (drawing nothing) beside this object, then the mesh.</summary>
    public void Init()
    {
        var o = new SceneObject("projector");
        o.Transform.SetParent(Transform.Parent, false);
        projectorCamera = o.AddComponent<Camera>();
        projectorCamera.Enabled = false;
        projectorCamera.CullingMask = LayerMask.Nothing;
        projectorCamera.TargetTexture = null;
        GenMesh();
    }

    /// <summary>Builds the grid of (H + 1) x (V + 1) parameter points in the unit square and its triangles.</summary>
    public void GenMesh()
    {
        rd = GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        rd.Enabled = true;
        var filter = _filter = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        oceanMaterial = rd.SharedMaterial;
        filter.SharedMesh?.Dispose();
        rd.ReceiveShadows = false;
        rd.ShadowCastingMode = ShadowCastingMode.Off;
        int h = horizontalGridSize, v = verticalGridSize;
        lastHorizontalGridSize = h;
        lastVerticalGridSize = v;
        filter.SharedMesh = BuildGrid(h, v);
    }

    /// <summary>The grid mesh: vertex r x (H + 1) + c at (r / V, 0, c / H), alternating diagonals per column.</summary>
    public static Mesh BuildGrid(int h, int v)
    {
        var mesh = new Mesh("projected grid");
        var vertices = new Vector3[(v + 1) * (h + 1)];
        float x = 0f;
        for (int r = 0; r <= v; r++)
        {
            float z = 0f;
            for (int c = 0; c <= h; c++)
            {
                vertices[r * (h + 1) + c] = new Vector3(x, 0f, z);
                z += 1f / h;
            }
            x += 1f / v;
        }
        var indices = new int[h * v * 6];
        int i = 0;
        for (int r = 0; r < v; r++)
        {
            for (int c = 0; c < h; c++)
            {
                int p00 = r * (h + 1) + c, p01 = (r + 1) * (h + 1) + c, p10 = p00 + 1, p11 = p01 + 1;
                if (c % 2 == 0)
                {
                    indices[i++] = p00; indices[i++] = p01; indices[i++] = p10;
                    indices[i++] = p01; indices[i++] = p11; indices[i++] = p10;
                }
                else
                {
                    indices[i++] = p00; indices[i++] = p11; indices[i++] = p10;
                    indices[i++] = p11; indices[i++] = p00; indices[i++] = p01;
                }
            }
        }
        if (vertices.Length > ushort.MaxValue + 1) mesh.IndexFormat = IndexFormat.UInt32;
        mesh.SetVertices(vertices);
        mesh.SetTriangles(indices, 0);
        mesh.Bounds = new Bounds(Vector3.Zero, new Vector3(100000f));
        return mesh;
    }

    /// <summary>Before each served camera renders: fits the projector and publishes the corners, or hides the surface.</summary>
    public void ExecuteProjectedGrid(ScriptableRenderContext context, Camera camera)
    {
        if (rd is null) return;
        if (camera.CameraType == CameraType.Game && cam is not null && camera != cam) return;
        // A camera that does not draw the surface's layer (a reflection leaving the sea out, say) must not
        // overwrite the corners published for the cameras that do: they share one material.
        if ((camera.CullingMask & (1 << SceneObject.Layer)) == 0) return;
        var range = Matrix4x4.Identity;
        bool ok = GetMinMax(ref range, camera);
        Span<Vector4> corners = stackalloc Vector4[4];
        if (ok)
        {
            ReadOnlySpan<Vector2> uvs = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)];
            for (int i = 0; i < 4 && ok; i++)
            {
                var uv = uvs[i];
                ok = CalculeLocalPosition(ref uv, ref range, out corners[i]);
            }
        }
        rd.Enabled = ok;
        if (!ok || oceanMaterial is null) return;
        (foCorners0, foCorners1, foCorners2, foCorners3) = (corners[0], corners[1], corners[2], corners[3]);
        var position = camera.Transform.Position;
        oceanMaterial.SetVector(s_foCenterId, new Vector4(position.X, 0f, position.Z, 0f));
        for (int i = 0; i < 4; i++) oceanMaterial.SetVector(s_cornerIds[i], corners[i]);
    }

    /// <summary>
    /// The corner for grid parameters <paramref name="uv"/>: the homogeneous point where the projector ray through
    /// it meets the water plane (its y / w is the water level). False, with nothing published, when the ray runs
    /// parallel to the plane.
    /// </summary>
    public bool CalculeLocalPosition(ref Vector2 uv, ref Matrix4x4 matrix, out Vector4 corner)
    {
        var p0 = Vector4.Transform(new Vector4(uv.X, uv.Y, -1f, 1f), matrix);
        var p1 = Vector4.Transform(new Vector4(uv.X, uv.Y, 1f, 1f), matrix);
        float d = basePlane.D;
        float denominator = p1.Y - p0.Y + (p1.W - p0.W) * d;
        if (denominator == 0f)
        {
            corner = default;
            return false;
        }
        float t = -(p0.Y + p0.W * d) / denominator;
        corner = p0 + (p1 - p0) * t;
        return true;
    }

    /// <summary>Where the surface shader puts the vertex of parameters (u, v), in the frame under the camera.</summary>
    public void ProjectToWorld(out Vector3 position, float u, float v)
    {
        var q = (1f - v) * ((1f - u) * foCorners0 + u * foCorners1) + v * ((1f - u) * foCorners2 + u * foCorners3);
        position = new Vector3(q.X / q.W, q.Y / q.W, q.Z / q.W);
    }

    /// <summary>The projector's far plane before its factor: the camera's far plane moved by <paramref name="fAdd"/>, at least its near plane.</summary>
    public static float UpdateCameraPlane(float fAdd, Camera camera) => MathF.Max(camera.NearClipPlane, camera.FarClipPlane + fAdd);
}
