using System.Numerics;

namespace Engine.Graphics;

/// <summary>
/// Projects its <see cref="Material"/> along its object's +Z axis onto the opaque renderers in its frustum (a
/// perspective one of <see cref="FieldOfView"/> degrees and <see cref="AspectRatio"/>, or an orthographic one of
/// half height <see cref="OrthographicSize"/>, from <see cref="NearClipPlane"/> to <see cref="FarClipPlane"/>):
/// after the late updates of each frame it queues each receiver's mesh again with the material for this frame's
/// cameras (see <see cref="RenderSceneState.DrawMesh"/>), giving the draws "_Projector", the matrix from world
/// space to its clip space, through a property block of its own; the "Effects/Projector" shader maps that to the
/// texture and clips what falls outside. Renderers on <see cref="IgnoreLayers"/>, transparent ones and those
/// switched off are not receivers.
/// </summary>
[DisallowMultiple]
[ExecutionOrder(10000)]
public sealed class Projector : Behaviour
{
    static readonly int s_projectorId = Shader.PropertyToID("_Projector");

    MaterialPropertyBlock _block = new();
    float _near = 0.1f, _far = 100, _fov = 60, _aspect = 1, _orthographicSize = 10;

    public Material? Material { get; set; }

    public float NearClipPlane { get => _near; set => _near = MathF.Max(1e-4f, value); }

    public float FarClipPlane { get => _far; set => _far = MathF.Max(1e-3f, value); }

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get => _fov; set => _fov = Math.Clamp(value, 1e-3f, 179); }

    /// <summary>Width over height.</summary>
    public float AspectRatio { get => _aspect; set => _aspect = MathF.Max(1e-4f, value); }

    public bool Orthographic { get; set; }

    /// <summary>Half the height of an orthographic projection.</summary>
    public float OrthographicSize { get => _orthographicSize; set => _orthographicSize = MathF.Max(1e-4f, value); }

    /// <summary>Layers whose renderers receive nothing.</summary>
    public LayerMask IgnoreLayers { get; set; } = LayerMask.Nothing;

    /// <summary>World space to the projector's clip space (depth -1 at the near plane, +1 at the far).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            var view = Projection.View(Transform.Position, Transform.Rotation);
            float far = MathF.Max(_far, _near + 1e-3f);
            var projection = Orthographic ? Projection.Orthographic(_orthographicSize, _aspect, _near, far) : Projection.Perspective(_fov, _aspect, _near, far);
            return view * projection;
        }
    }

    /// <summary>A copy gives its draws a property block of its own.</summary>
    protected override void OnCloned(Component original) => _block = new MaterialPropertyBlock();

    protected internal override void LateUpdate()
    {
        var material = Material;
        if (material is null) return;
        var matrix = ProjectionMatrix;
        var frustum = new Frustum(matrix);
        _block.SetMatrix(s_projectorId, matrix);
        var scene = World.Current.RenderScene;
        var renderers = scene.RendererList;
        int ignored = IgnoreLayers.Value;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            int layer = r.SceneObject.Layer;
            if (r.ForceRenderingOff || r.IsPartOfStaticBatch || (ignored & (1 << layer)) != 0 || RenderQueue.IsTransparent(r.MaxQueue)) continue;
            if (!r.TryGetBounds(out var bounds) || !frustum.Intersects(bounds)) continue;
            var mesh = r.RenderMesh!;
            var at = r.RenderMatrix;
            int subMeshes = Math.Min(mesh.SubMeshCount, r.MaterialList.Length);
            for (int s = 0; s < subMeshes; s++)
                scene.DrawMesh(mesh, at, material, layer, null, s, _block, receiveShadows: false);
        }
    }
}
