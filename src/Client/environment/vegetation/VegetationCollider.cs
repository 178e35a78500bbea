using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Physics;

/// <summary>
/// Marks an object as something that pushes vegetation aside: while enabled it is listed in
/// <see cref="VegetationColliders"/>, keeps its matrix and world bounds up to date after each frame's updates, and
/// says which simplified shape draws it into the interaction map.
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "Scene data knows the component by its bare type name; it stays outside any namespace.")]
[SuppressMessage("Usage", "CA2211", Justification = "The registry is the one list every map render reads.")]
public sealed class VegetationCollider : Behaviour, IInstance
{
    /// <summary>Every enabled proxy, in enabling order.</summary>
    public static readonly List<IInstance> VegetationColliders = [];

    ShapeSource _shape = ShapeSource.Collider;
    Mesh? _mesh;
    float _trailDuration = -1f;

    public ShapeSource Shape { get => _shape; set => _shape = value; }

    public Mesh? Mesh { get => _mesh; set => _mesh = value; }

    /// <summary>Trail duration handed to the shader per instance (negative values go as 0).</summary>
    public float TrailDuration { get => _trailDuration; set => _trailDuration = value; }

    /// <summary>The object's own colliders, refilled when the component is enabled.</summary>
    public List<Collider> Colliders { get; set; } = [];

    public Matrix4x4 Matrix { get; set; }

    public Matrix4x4 PreviousMatrix { get; set; }

    public Bounds Bounds { get; set; }

    public bool IsVisible { get; set; }

    protected override void OnEnable()
    {
        RecalculateBounds(true);
        VegetationColliders.Add(this);
    }

    protected override void OnDisable() => VegetationColliders.Remove(this);

    protected override void LateUpdate()
    {
        PreviousMatrix = Matrix;
        Matrix = Transform.LocalToWorldMatrix;
        if (Matrix != PreviousMatrix) RecalculateBounds(false);
    }

    /// <summary>The world bounds of the drawn shape (refilling <see cref="Colliders"/> first when asked).</summary>
    public void RecalculateBounds(bool refreshColliders)
    {
        switch (_shape)
        {
            case ShapeSource.Collider:
                if (refreshColliders)
                {
                    Colliders.Clear();
                    SceneObject.GetComponents(Colliders);
                }
                bool any = false;
                Bounds union = default;
                foreach (var c in Colliders)
                {
                    if (c is null || c.IsDestroyed || !c.Enabled) continue;
                    if (!any) { union = c.Bounds; any = true; }
                    else union.Encapsulate(c.Bounds);
                }
                if (any) Bounds = union;
                else ResetBounds();
                break;
            case ShapeSource.Sphere:
            case ShapeSource.Box:
            case ShapeSource.Capsule:
                Bounds = new Bounds(Transform.Position, Transform.LossyScale);
                break;
            case ShapeSource.Mesh:
                if (_mesh is null)
                {
                    Bounds = new Bounds(Transform.Position, Vector3.Zero);
                    break;
                }
                var local = _mesh.Bounds;
                float s = MathF.Max(local.Size.X, MathF.Max(local.Size.Y, local.Size.Z));
                Bounds = new Bounds(local.Center + Transform.Position, s * Transform.LossyScale);
                break;
            default:
                ResetBounds();
                break;
        }
    }

    public void ResetBounds() => Bounds = new Bounds(Transform.Position, Vector3.Zero);
}
