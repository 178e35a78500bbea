using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Lua;

/// <summary>
/// Decides which grass patches draw. Where compute is allowed each patch culls its own instances on the GPU;
/// otherwise (phones, no compute, <see cref="forceCPUPath"/>) a routine spread over frames picks a level for
/// each patch from its distance to the player and lets only near patches in the camera's frustum draw, doing
/// nothing while the camera stands still. Scripts tune the fields and call <see cref="UpdateGrassRoot"/>.
/// </summary>
[ScriptFacing]
[SuppressMessage("Design", "CA1050", Justification = "Scene data and scripts know the component by its bare type name; it stays outside any namespace.")]
public sealed class SceneVolumeLOD : Behaviour
{
    const float SamePositionSquared = 9.9999994e-11f;

    public int step = 100;
    public GrassInstanceVolume?[]? grassInstanceVolumes;
    public bool showGrass = true;
    public bool useComputeShader = true;
    [ScriptIgnore] public ComputeShader? visiblityComputeShader;

    /// <summary>Keeps the patches on the CPU path even where the compute path would be chosen.</summary>
    public bool forceCPUPath;

    Camera? mCamera;
    float halfAngle;
    Vector3 m_LastCameraPosition;
    Quaternion m_LastCameraRotation;
    readonly WaitSeconds waitTime = new(0.01f);
    Routine? cor;

    /// <summary>The camera of the level and frustum tests (the main camera when the component woke).</summary>
    [ScriptIgnore]
    public Camera? Camera { get => mCamera; set => mCamera = value; }

    /// <summary>The level routine is running (CPU path).</summary>
    public bool IsRoutineRunning => cor is { IsDone: false };

    [ScriptIgnore] public float HalfAngle => halfAngle;

    protected override void Awake() => mCamera = Engine.Graphics.Camera.Main;

    protected override void OnEnable() => UpdateGrassRoot();

    protected override void OnDisable() => HideGrass();

    /// <summary>Applies the fields: hides everything, sets the compute path up, or starts the level routine.</summary>
    public void UpdateGrassRoot()
    {
        if (!GraphicsCapabilities.SupportsInstancing) return;
        if (!showGrass)
        {
            HideGrass();
            return;
        }
        if (UsesComputePath())
        {
            var patches = Patches().ToList();
            GrassInstanceVolume.InitializeComputeShader(patches, visiblityComputeShader, mCamera);
            foreach (var patch in patches) patch.SceneObject.SetActive(true);
        }
        else
        {
            foreach (var patch in Patches())
            {
                patch.OnDisposeComputeShader();
                patch.SceneObject.SetActive(true);
            }
            if (!IsRoutineRunning && IsActiveAndEnabled) cor = StartRoutine(CameraLodCull());
        }
        m_LastCameraPosition = Vector3.Zero;
    }

    /// <summary>Stops the routine, releases the compute path and deactivates every patch.</summary>
    public void HideGrass()
    {
        if (cor is not null)
        {
            StopRoutine(cor);
            cor = null;
        }
        foreach (var patch in Patches())
        {
            patch.OnDisposeComputeShader();
            patch.SetLODS(patch.MaxLod, null);
            patch.SceneObject.SetActive(false);
        }
        m_LastCameraPosition = Vector3.Zero;
    }

    /// <summary>The level of one patch for a viewer at <paramref name="cameraPos"/>.</summary>
    public static int GetGrassCurrentLOD(GrassInstanceVolume lodGroup, Vector3 cameraPos, float halfAngle)
    {
        ArgumentNullException.ThrowIfNull(lodGroup);
        return GetCurrentLOD(lodGroup.ScreenRelativeTransitionHeight, lodGroup.MaxLod, GetGrassRelativeHeight(lodGroup, cameraPos, halfAngle));
    }

    /// <summary>How much of the view's height the patch covers; the patch size counts as 10 to 50.</summary>
    [ScriptIgnore]
    public static float GetGrassRelativeHeight(GrassInstanceVolume lodGroup, Vector3 position, float halfAngle)
    {
        ArgumentNullException.ThrowIfNull(lodGroup);
        float distance = Vector3.Distance(lodGroup.Transform.Position, position) / QualitySettings.LodBias;
        float size = lodGroup.Size < 10f ? 10f : MathF.Min(lodGroup.Size, 50f);
        return DistanceToRelativeHeight(distance, size, halfAngle);
    }

    /// <summary>The first level whose threshold the height reaches, else <paramref name="maxLOD"/>.</summary>
    [ScriptIgnore]
    public static int GetCurrentLOD(float[]? lods, int maxLOD, float relativeHeight)
    {
        if (lods is null) return maxLOD;
        for (int i = 0; i < lods.Length; i++)
            if (relativeHeight >= lods[i]) return i;
        return maxLOD;
    }

    [ScriptIgnore]
    public static float DistanceToRelativeHeight(float distance, float size, float halfAngle) => size * 0.5f / (distance * halfAngle);

    bool UsesComputePath() =>
        visiblityComputeShader is not null && GraphicsCapabilities.SupportsComputeShaders && useComputeShader && !forceCPUPath
        && GraphicsCapabilities.MaxComputeBufferInputsVertex >= 1 && App.Platform is not (AppPlatform.Android or AppPlatform.IOS);

    IEnumerable<GrassInstanceVolume> Patches()
    {
        if (grassInstanceVolumes is null) yield break;
        foreach (var p in grassInstanceVolumes)
            if (p is { IsDestroyed: false }) yield return p;
    }

    IEnumerator<object?> CameraLodCull()
    {
        yield return new WaitSeconds(1f);
        while (true)
        {
            if (mCamera is null || mCamera.IsDestroyed) yield break;
            var position = mCamera.Transform.Position;
            var rotation = mCamera.Transform.Rotation;
            if ((position - m_LastCameraPosition).LengthSquared() < SamePositionSquared && Quaternion.Dot(rotation, m_LastCameraRotation) > 0.999999f)
            {
                yield return waitTime;
                continue;
            }
            int count = 0;
            halfAngle = MathF.Tan(mCamera.FieldOfView * 0.017453292f * 0.5f);
            int n = grassInstanceVolumes?.Length ?? 0;
            if (mCamera.IsDestroyed) yield break;
            var player = DRMController.rolePos;
            if (player.LengthSquared() < SamePositionSquared) player = position;
            var planes = new Frustum(mCamera.WorldToCameraMatrix * mCamera.ProjectionMatrix);
            for (int i = 0; i < n; i++)
            {
                var patch = i < (grassInstanceVolumes?.Length ?? 0) ? grassInstanceVolumes![i] : null;
                if (showGrass && patch is { IsDestroyed: false })
                    patch.SetLODS(GetGrassCurrentLOD(patch, player, halfAngle), planes);
                count++;
                if (count > step)
                {
                    yield return null;
                    count = 0;
                    if (mCamera is null || mCamera.IsDestroyed) yield break;
                }
            }
            m_LastCameraPosition = position;
            m_LastCameraRotation = rotation;
            yield return waitTime;
        }
    }
}
