using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Physics;

/// <summary>
/// Switches on the renderers of occluders on the layer "OcclusionTran" that lie between its camera and a target:
/// every collider of that layer a ray from the component's position to the target (raised by <see cref="height"/>)
/// meets has every renderer below it enabled, each frame while a target is set. Colliders behind the target, or
/// on other layers, are left as they are.
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "Scene code knows the component by its bare type name; it stays outside any namespace.")]
public sealed class TransparentControl : Behaviour
{
    public const string OcclusionLayerName = "OcclusionTran";

    /// <summary>What the camera looks at.</summary>
    public Transform? targetObject;

    /// <summary>How far above the target's position the ray ends.</summary>
    public float height = 3f;

    // Not read.
    public float destTransparent = 0.2f;
    public float fadeInTime = 1f;

    LayerMask _occlusionLayer;
    readonly List<Renderer> _renderers = [];

    protected override void Start() => _occlusionLayer = LayerMask.FromNames(OcclusionLayerName);

    protected override void Update()
    {
        if (targetObject is null || targetObject.IsDestroyed) return;
        var origin = Transform.Position;
        var targetPoint = targetObject.Position + new Vector3(0f, height, 0f);
        var line = targetPoint - origin;
        float distance = line.Length();
        if (!(distance > 0f)) return;
        foreach (var hit in Physics.RaycastAll(new Ray(origin, line / distance), distance, _occlusionLayer))
        {
            if (hit.Collider is not { IsDestroyed: false } collider) continue;
            collider.SceneObject.GetComponentsInChildren(_renderers);
            foreach (var renderer in _renderers) renderer.Enabled = true;
            _renderers.Clear();
        }
    }
}
