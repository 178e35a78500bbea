using System.Numerics;
using Engine;
using Engine.Cutting;
using Engine.Graphics;
using Engine.Lua;
using Engine.Physics;

namespace Client.Effects;

/// <summary>
/// Cuts its object's mesh with random planes through one point into convex pieces that fly apart as rigid
/// bodies, one piece per frame; afterwards the object is parked out of sight, the tool removes itself and the
/// script callback runs once. A cut asked for while one runs only takes the new force, disappear time and
/// callback.
/// </summary>
public sealed class ShatterTool : Behaviour
{
    public const string NoMapperWarning = " has no UvMapper attached! Please attach a UvMapper to use the ShatterTool.";
    public static readonly Vector3 ParkPosition = new(1000, 1000, 1000);

    public int Cuts = 4;
    public bool FillCut = true;
    public float Force = 3f;
    public float DisappearTime = 5f;

    Hull? _hull;
    Vector3 _center;
    UvMapper? _uvMapper;
    LuaFunction? _callBack;
    Material? _material;
    Routine? _running;
    readonly List<(Vector3 Point, Vector3 Normal)> _planes = new();

    /// <summary>The centre of the mesh's bounds in world space.</summary>
    public Vector3 Center => Transform.TransformPoint(_center);

    /// <summary>The hull the cuts start from (null when the object has no mesh).</summary>
    public Hull? Hull => _hull;

    /// <summary>Whether a cut is creating its pieces.</summary>
    public bool IsCutting => _running is { IsDone: false };

    protected override void Awake()
    {
        _uvMapper = GetComponent<UvMapper>() ?? SceneObject.AddComponent<WorldUvMapper>();
        Mesh? mesh;
        if (SceneObject.GetComponentInChildren<MeshFilter>(includeInactive: true) is { } holder)
        {
            mesh = holder.SharedMesh;
            _material = holder.SceneObject.GetComponentInChildren<MeshRenderer>(includeInactive: true)?.Material;
        }
        else
        {
            var skin = SceneObject.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true);
            mesh = skin?.SharedMesh;
            _material = skin?.Material;
        }
        if (mesh is null) return;
        _hull ??= new Hull(mesh);
        _center = mesh.Bounds.Center;
    }

    /// <summary>Stores the callback and the cut's values and starts a cut with <paramref name="cuts"/> random planes.</summary>
    public void ShatterGameObject(LuaFunction? cb, int cuts, float force, float disappearTime)
    {
        if (!ReferenceEquals(_callBack, cb)) _callBack?.Release();
        _callBack = cb;
        Cuts = cuts;
        Force = force;
        DisappearTime = disappearTime;
        Shatter(Transform.Position + ShatterManager.Random.InsideUnitSphere);
    }

    /// <summary>Starts a cut with <see cref="Cuts"/> random planes through <paramref name="point"/> (world space).</summary>
    public void Shatter(Vector3 point)
    {
        // One split per tool: the running one reads the new values and ends by destroying the tool.
        if (IsCutting) return;
        _planes.Clear();
        for (int i = 0; i < Cuts; i++) _planes.Add((point, ShatterManager.Random.OnUnitSphere));
        _running = StartRoutine(Split());
    }

    protected override void OnDestroy() => DropCallback();

    IEnumerator<object?> Split()
    {
        if (_planes.Count == 0 || _hull is null || _hull.IsEmpty)
        {
            DropCallback();
            yield break;
        }
        if (_uvMapper is null || _uvMapper.IsDestroyed)
        {
            Log.Warning(SceneObject.Name + NoMapperWarning, this);
            DropCallback();
            yield break;
        }
        var pieces = Pieces(Cut(ToLocal()));
        while (pieces.MoveNext()) yield return pieces.Current;
    }

    List<(Vector3 Point, Vector3 Normal)> ToLocal()
    {
        var local = new List<(Vector3, Vector3)>(_planes.Count);
        var scale = Transform.LocalScale;
        foreach (var (point, normal) in _planes)
        {
            var nearestOrigin = normal * Vector3.Dot(point, normal);
            var n = Transform.InverseTransformDirection(normal) * scale;
            n = n.Length() > 1e-5f ? Vector3.Normalize(n) : Vector3.Zero;
            local.Add((Transform.InverseTransformPoint(nearestOrigin), n));
        }
        return local;
    }

    /// <summary>Each plane splits every hull made so far, taken from the front; non-empty halves go to the back.</summary>
    List<Hull> Cut(List<(Vector3 Point, Vector3 Normal)> planes)
    {
        var hulls = new List<Hull> { _hull! };
        foreach (var (point, normal) in planes)
        {
            int present = hulls.Count;
            for (int i = 0; i < present; i++)
            {
                var hull = hulls[0];
                hulls.RemoveAt(0);
                if (normal == Vector3.Zero)
                {
                    hulls.Add(hull);
                    continue;
                }
                hull.Split(point, normal, FillCut, _uvMapper, out var a, out var b);
                if (!a.IsEmpty) hulls.Add(a);
                if (!b.IsEmpty) hulls.Add(b);
            }
        }
        return hulls;
    }

    IEnumerator<object?> Pieces(List<Hull> hulls)
    {
        var meshes = new Mesh[hulls.Count];
        var volumes = new float[hulls.Count];
        for (int i = 0; i < hulls.Count; i++)
        {
            meshes[i] = hulls[i].GetMesh(Name + " piece");
            var size = meshes[i].Bounds.Size;
            volumes[i] = size.X * size.Y * size.Z;
        }
        var masses = ShatterManager.MassShares(volumes);
        for (int i = 0; i < meshes.Length; i++)
        {
            MakePiece(meshes[i], masses[i]);
            yield return WaitEndOfFrame.Instance;
        }
        Transform.Position = ParkPosition;
        var callBack = _callBack;
        _callBack = null;
        Destroy(this);
        if (callBack is { IsLive: true }) callBack.Call();
        callBack?.Release();
    }

    /// <summary>
    /// A piece is centred on its own bounds, its object placed where that centre lies: a rigid body turns about
    /// its object's position, so a piece keeping the whole object's origin would swing about a point outside itself.
    /// </summary>
    void MakePiece(Mesh mesh, float mass)
    {
        var centre = mesh.Bounds.Center;
        var vertices = mesh.Vertices;
        for (int i = 0; i < vertices.Length; i++) vertices[i] -= centre;
        mesh.SetVertices(vertices);
        mesh.RecalculateBounds();
        var piece = new SceneObject(Name + " piece");
        piece.Transform.Position = Transform.TransformPoint(centre);
        piece.Transform.Rotation = Transform.Rotation;
        piece.Transform.LocalScale = Transform.LocalScale;
        piece.AddComponent<MeshFilter>().SharedMesh = mesh;
        piece.AddComponent<MeshRenderer>().SharedMaterial = _material;
        var collider = piece.AddComponent<MeshCollider>();
        collider.SharedMesh = mesh;
        collider.Convex = true;
        var body = piece.AddComponent<Rigidbody>();
        body.Mass = mass;
        body.Velocity = ShatterManager.Random.OnUnitSphere * Force;
        if (DisappearTime > 0) piece.AddComponent<DestoryInTime>().disappearTime = DisappearTime;
    }

    void DropCallback()
    {
        _callBack?.Release();
        _callBack = null;
    }
}
