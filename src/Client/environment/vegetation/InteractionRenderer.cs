/*
 * Renders collider proxies into the interaction camera's texture while older content lives on as a
 * fading trail. Render measures the elapsed time, culls, blits the old map back with an offset,
 * then issues the instanced draws and runs the command buffer. AddInstance picks a mesh and matrix
 * from a proxy's shape and reaches AddMesh directly or through AddCollider; AddMesh groups
 * instances into batches by mesh. OnBlit, OnRender and OnRenderBatch set the shader values for
 * their stage. The driver fits the camera to the zone before it calls Render, which reads the
 * camera's offset and matrices.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Physics;

/// <summary>
/// Draws the visible collider proxies into an interaction map: the previous map is carried forward through a
/// fade-and-shift blit, then every proxy's shape (its colliders, a built-in primitive or its mesh) is drawn as
/// instances, one instanced draw per mesh, with one command buffer run at once.
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "Known by its bare type name, like the vegetation components.")]
public sealed class InteractionRenderer : InstanceRenderer<InteractionDrawCall>
{
    public const string LimitWarning = "[Vegetation] Reached maximum number of colliders in view (1023). Ignoring collider.";
    const int MaxInstances = 1023;

    static readonly int s_deltaTime = Shader.PropertyToID("_DeltaTime");
    static readonly int s_offset = Shader.PropertyToID("_Offset");
    static readonly int s_fade = Shader.PropertyToID("_Fade");
    static readonly int s_zoneSize = Shader.PropertyToID("_InteractionZoneSize");
    static readonly int s_zonePosition = Shader.PropertyToID("_InteractionZonePosition");
    static readonly int s_data = Shader.PropertyToID("_InteractionData");
    static readonly int s_trailDuration = Shader.PropertyToID("_TrailDuration");

    /// <summary>
    /// These lay a capsule that stands along Y onto the collider's axis: a quarter turn about Z
    /// puts it along X, one about X puts it along Z.
    /// </summary>
    static readonly Quaternion _capsuleDirectionX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
    static readonly Quaternion _capsuleDirectionY = Quaternion.Identity;
    static readonly Quaternion _capsuleDirectionZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
    /// <summary>
    /// Used for the Sphere shape only; sphere colliders are drawn without this turn.
    /// </summary>
    static readonly Matrix4x4 s_sphereTurn = Matrix4x4.CreateFromQuaternion(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f));

    readonly Mesh _sphereCollider, _boxCollider, _capsuleCollider;
    float[] _trailScratch = [];

    /// <summary>Fails with a missing-argument error when a shader is not found or the camera is absent.</summary>
    public InteractionRenderer(InteractionCamera interactionCamera)
        : base("Interaction Renderer", interactionCamera, new InteractionCuller(), NewMaterial(VegetationShaders.Collider, true), NewMaterial(VegetationShaders.Blit, false))
    {
        FadeSpeed = 0.1f;
        _sphereCollider = GetPrimitiveMesh(PrimitiveType.Sphere);
        _boxCollider = GetPrimitiveMesh(PrimitiveType.Cube);
        _capsuleCollider = GetPrimitiveMesh(PrimitiveType.Capsule);
        // These two settings go together: clearing the colour after the blit would erase the
        // carried map.
        CopyPreviousData = true;
        ClearRenderTarget = false;
    }

    /// <summary>Strength lost per second of the carried map (the driver sets it before each render).</summary>
    public float FadeSpeed { get; set; }

    public override void Render(Zone zone, List<IInstance> instances)
    {
        ArgumentNullException.ThrowIfNull(zone);
        if (_material is null) return;
        // The clock is stored at once, so dt spans the time since the previous render and the fade
        // follows real time.
        float now = Clock;
        float dt = now - _time;
        _time = now;
        CullInstances(_culler, zone, instances);
        var size = zone.Size;
        var delta = _camera.DeltaPosition;
        // The camera's move as a fraction of the zone: 5.12 units in a zone 51.2 wide gives 0.1.
        var offset = new Vector3(Ratio(delta.X, size.X), Ratio(delta.Y, size.Y), Ratio(delta.Z, size.Z));
        var map = _camera.RenderTexture;
        RenderTexture? previous = null;
        if (CopyPreviousData)
        {
            // The old map is copied out first because the second blit writes to the map and cannot
            // also read from it.
            previous = RenderTexture.GetTemporary(map.Descriptor);
            _commandBuffer.Blit((Texture)map, previous);
            _blitMaterial?.SetFloat(s_deltaTime, dt);
            _blitMaterial?.SetVector(s_offset, new Vector4(offset, 0f));
            if (_blitMaterial is not null) OnBlit(_blitMaterial, dt);
            _commandBuffer.Blit((Texture)previous, map, _blitMaterial);
        }
        else _commandBuffer.SetRenderTarget(map);
        _commandBuffer.SetViewProjectionMatrices(_camera.ViewMatrix, _camera.ProjectionMatrix);
        // When colour is kept, only depth is cleared, and only if the map has a depth buffer, so
        // old shapes do not hide new ones and the trails survive.
        if (ClearRenderTarget) _commandBuffer.ClearRenderTarget(true, true, ClearColor, 0f);
        else if (map.DepthBits >= 1) _commandBuffer.ClearRenderTarget(true, false, ClearColor, 0f);
        _material.SetVector(s_offset, new Vector4(offset, 0f));
        OnRender(zone, _material, previous);
        foreach (var batch in DrawCallsInOrder)
        {
            // OnRenderBatch must come before the draw, which takes the batch's properties as they
            // stand.
            if (batch.Mesh is not { } mesh || batch.MatricesLength == 0 || batch.Pass < 0) continue;
            OnRenderBatch(batch);
            _commandBuffer.DrawMeshInstanced(mesh, 0, _material, batch.Pass, batch.Matrices, batch.MatricesLength, batch.Properties);
        }
        if (World.CurrentOrNull?.RenderScene.Pipeline?.Context is { } context) _commandBuffer.ExecuteNow(context);
        // Cleared even when there was no context to run it, so commands do not pile up into the
        // next render.
        _commandBuffer.Clear();
        // Released only after execution, since the recorded blits refer to this texture.
        if (previous is not null) RenderTexture.ReleaseTemporary(previous);
    }

    /// <summary>
    /// A speed of 0.1 over 1/30 s gives about 0.0033, so the loss per second does not depend on how
    /// often the map is drawn.
    /// </summary>
    protected override void OnBlit(Material blitMaterial, float deltaTime) => blitMaterial.SetFloat(s_fade, FadeSpeed * deltaTime);

    protected override void OnRender(Zone zone, Material renderMaterial, RenderTexture? data)
    {
        renderMaterial.SetVector(s_zoneSize, new Vector4(zone.Size, 0f));
        renderMaterial.SetVector(s_zonePosition, new Vector4(zone.Position, 0f));
        // This is the temporary copy, not the map being drawn into; it is null when
        // CopyPreviousData is off.
        renderMaterial.SetTexture(s_data, data);
    }

    protected override void OnRenderBatch(InteractionDrawCall drawCall)
    {
        if (!drawCall.HasTrailDurations) return;
        int n = drawCall.TrailDurations.Count;
        // The array must match the count exactly, because the whole of it is handed over and a
        // longer one would carry stale values.
        if (_trailScratch.Length != n) _trailScratch = new float[n];
        drawCall.TrailDurations.CopyTo(_trailScratch);
        drawCall.Properties.SetFloatArray(s_trailDuration, _trailScratch);
    }

    protected override void AddInstance(IInstance instance)
    {
        if (instance is not VegetationCollider proxy) return;
        Mesh? mesh;
        Matrix4x4 matrix;
        switch (proxy.Shape)
        {
            case ShapeSource.Collider:
                // Each usable collider becomes its own instance, so one proxy can add several, or
                // none.
                foreach (var c in proxy.Colliders)
                    if (c is { IsDestroyed: false, Enabled: true } && c.SceneObject.ActiveInHierarchy) AddCollider(proxy, c);
                return;
            case ShapeSource.Sphere:
                mesh = _sphereCollider;
                // The left matrix applies first, so the sphere is turned in its own space before
                // the proxy places it.
                matrix = s_sphereTurn * proxy.Matrix;
                break;
            case ShapeSource.Box:
                mesh = _boxCollider;
                matrix = proxy.Matrix;
                break;
            case ShapeSource.Capsule:
                mesh = _capsuleCollider;
                matrix = proxy.Matrix;
                break;
            case ShapeSource.Mesh:
                mesh = proxy.Mesh;
                matrix = proxy.Matrix;
                if (mesh is null) return;
                break;
            default:
                return;
        }
        AddMesh(mesh, matrix, proxy.TrailDuration, proxy);
    }

    /// <summary>One collider of a proxy as an instance of its shape, placed by the collider's centre and size.</summary>
    public void AddCollider(VegetationCollider natureCollider, Collider collider)
    {
        ArgumentNullException.ThrowIfNull(natureCollider);
        // The proxy's matrix places the shape; the collider itself adds only a local centre, size
        // and turn.
        var m = natureCollider.Matrix;
        Mesh mesh;
        Matrix4x4 matrix;
        switch (collider)
        {
            case MeshCollider mc:
                if (mc.SharedMesh is null) return;
                mesh = mc.SharedMesh;
                matrix = m;
                break;
            case SphereCollider sc:
                mesh = _sphereCollider;
                // The scale is the diameter: a radius of 0.75 gives 1.5 on each axis.
                matrix = Trs(sc.Center, Quaternion.Identity, new Vector3(2f * sc.Radius)) * m;
                break;
            case BoxCollider bc:
                mesh = _boxCollider;
                matrix = Trs(bc.Center, Quaternion.Identity, bc.Size) * m;
                break;
            case CapsuleCollider cc:
                // A direction outside 0 to 2 leaves the capsule upright.
                var turn = cc.Direction switch { 0 => _capsuleDirectionX, 1 => _capsuleDirectionY, 2 => _capsuleDirectionZ, _ => Quaternion.Identity };
                mesh = _capsuleCollider;
                // Height is halved while radius is doubled, which suits a capsule mesh 2 units
                // tall and 1 wide: height 3 and radius 0.25 give (0.5, 1.5, 0.5). Scaling comes
                // before the turn, so height is still along Y at that point.
                matrix = Trs(cc.Center, turn, new Vector3(2f * cc.Radius, cc.Height * 0.5f, 2f * cc.Radius)) * m;
                break;
            case CharacterController ch:
                mesh = _capsuleCollider;
                matrix = Trs(ch.Center, Quaternion.Identity, new Vector3(2f * ch.Radius, ch.Height * 0.5f, 2f * ch.Radius)) * m;
                break;
            // Other collider types are left out without a warning.
            default:
                return;
        }
        AddMesh(mesh, matrix, natureCollider.TrailDuration, collider);
    }

    /// <summary>Adds an instance to the batch of its mesh; past 1023 in one render it is left out with a warning.</summary>
    [SuppressMessage("Performance", "CA1822", Justification = "One of the renderer's batch operations.")]
    public void AddMesh(Mesh mesh, Matrix4x4 matrix, float trailDuration, object? context)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var batch = GetOrAddDrawCall(mesh.InstanceId);
        // The check precedes both lists' additions, so a refused instance leaves matrices and
        // durations equal in length.
        if (batch.MatricesLength >= MaxInstances)
        {
            Log.Warning(LimitWarning, context as EngineObject);
            return;
        }
        batch.Mesh = mesh;
        batch.Pass = 0;
        batch.Add(matrix);
        // Added even when zero, to keep index i on matrix i: durations 0, 2 and -1 are stored as
        // 0, 2, 0, and the 2 alone sets the flag.
        batch.TrailDurations.Add(MathF.Max(trailDuration, 0f));
        if (trailDuration > 0f) batch.HasTrailDurations = true;
    }

    /// <summary>The shared mesh of a new, deactivated primitive object (handed to the resource manager to destroy); not cached.</summary>
    public static Mesh GetPrimitiveMesh(PrimitiveType kind) => InteractionResourceManager.CreatePrimitiveMesh(kind);

    /// <summary>
    /// System.Numerics multiplies row vectors, so this reads left to right: scale, rotate, then
    /// move.
    /// </summary>
    static Matrix4x4 Trs(Vector3 t, Quaternion r, Vector3 s) => Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(t);

    /// <summary>
    /// A zone side of zero yields no offset instead of infinity or NaN.
    /// </summary>
    static float Ratio(float a, float b) => b == 0f ? 0f : a / b;

    static Material NewMaterial(string shaderName, bool instancing)
    {
        // The exception type matters: the driver's Setup catches ArgumentNullException and keeps a
        // record without a renderer, while another type would escape it.
        var shader = RenderShaders.Find(shaderName) ?? throw new ArgumentNullException(nameof(shaderName), $"the shader \"{shaderName}\" was not found");
        return new Material(shader) { EnableInstancing = instancing };
    }
}
