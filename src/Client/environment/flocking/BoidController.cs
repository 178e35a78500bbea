using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Jobs;

/// <summary>
/// A flock that follows a closed path: spawns copies of the boid templates around the path points when enabled
/// and moves them every frame with separation, alignment and cohesion steering, by default as two parallel jobs
/// over the boids' transforms scheduled in the update and completed after the late updates; with
/// <see cref="UseJobs"/> off every boid moves itself (<see cref="BoidBehaviour"/>).
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "Scene data knows the component by its bare type name; it stays outside any namespace.")]
[SuppressMessage("Design", "CA1001", Justification = "The flock's arrays are released when the controller is disabled.")]
public sealed partial class BoidController : Behaviour
{
    public bool UseJobs = true;
    public Transform?[] pathPoints = [];
    public SceneObject?[] boidPrefab = [];
    public int spawnCount = 10;
    public float spawnRadius = 4f;
    public float velocity = 6f;
    public float velocityVariation = 0.5f;
    public float rotationCoeff = 4f;
    public float neighborDist = 2f;
    public float speed = 1f;
    public float minScale = 0.7f;
    public float maxScale = 1f;

    readonly List<SceneObject> m_boids = [];
    NativeArray<Vector3> m_boidPositions;
    NativeArray<Vector3> m_boidVelocities;
    NativeArray<Quaternion> m_boidRotations;
    NativeArray<int> m_boidIndexs;
    NativeArray<Vector3> pathPointsNative;
    TransformAccessArray? m_boidsTransformArray;
    TransformJob m_transJob;
    UpdateArrayJob m_updateArrayJob;
    JobHandle m_updateDataJobHandle;
    JobHandle m_JobHandle;
    int index;
    bool _flock;
    bool _refusalLogged;

    // Obstacle avoidance that nothing uses yet.
    readonly float[] m_angles = new float[6];
    readonly RayForward[] _rays =
    [
        new() { Angle = -45f, Axis = Vector3.UnitX },
        new() { Angle = 45f, Axis = Vector3.UnitX },
        new() { Angle = 0f, Axis = Vector3.UnitZ },
        new() { Angle = 0f, Axis = Vector3.UnitY },
    ];

    /// <summary>The flock's boids, in spawn order (a boid destroyed elsewhere stays listed until the flock is released).</summary>
    public IReadOnlyList<SceneObject> Boids => m_boids;

    /// <summary>A flock exists (from enabling to disabling).</summary>
    public bool HasFlock => _flock;

    /// <summary>The path point each boid heads for.</summary>
    public ReadOnlySpan<int> BoidIndexs => _flock ? m_boidIndexs.AsSpan() : default;

    public ReadOnlySpan<float> Angles => m_angles;

    internal ReadOnlySpan<RayForward> Rays => _rays;

    protected override void OnEnable()
    {
        if (_flock) return;
        int pathCount = pathPoints?.Count(p => p is { IsDestroyed: false }) ?? 0;
        if (pathCount == 0 || boidPrefab is not { Length: > 0 } || boidPrefab.All(b => b is null))
        {
            // With no path to follow or nothing to spawn there is no flock.
            if (!_refusalLogged) Log.Warning($"BoidController: '{Name}' has {(pathCount == 0 ? "no path points" : "no boid templates")}; no flock is made");
            _refusalLogged = true;
            return;
        }
        var path = pathPoints!.Where(p => p is { IsDestroyed: false }).Select(p => p!.Position).ToArray();
        pathPointsNative = new NativeArray<Vector3>(path, Allocator.Persistent);
        int n = Math.Max(0, spawnCount);
        m_boidPositions = new NativeArray<Vector3>(n, Allocator.Persistent);
        m_boidVelocities = new NativeArray<Vector3>(n, Allocator.Persistent);
        m_boidRotations = new NativeArray<Quaternion>(n, Allocator.Persistent);
        m_boidIndexs = new NativeArray<int>(n, Allocator.Persistent);
        var random = World.Current.Random;
        for (int i = 0; i < n; i++)
        {
            int b = random.Range(0, path.Length);
            var boid = Spawn(path[b]);
            if (boid.GetComponent<BoidBehaviour>() is { } behaviour) behaviour.EnableLegacyMovement = !UseJobs;
            m_boidIndexs[i] = b;
        }
        m_boidsTransformArray = new TransformAccessArray(m_boids.Select(b => b.Transform));
        for (int i = 0; i < n; i++)
        {
            m_boidPositions[i] = random.OnUnitSphere;
            m_boidRotations[i] = Quaternion.Identity;
        }
        float[] angles = [-30f, -60f, -90f, 30f, 60f, 90f];
        angles.CopyTo(m_angles, 0);
        _flock = true;
    }

    protected override void Update()
    {
        if (!_flock || !UseJobs) return;
        m_updateArrayJob = new UpdateArrayJob
        {
            BoidPositions = m_boidPositions, BoidRotations = m_boidRotations, PathPositions = pathPointsNative, BoidIndexs = m_boidIndexs,
        };
        m_updateDataJobHandle = m_updateArrayJob.Schedule(m_boidsTransformArray!);
        m_transJob = new TransformJob
        {
            BoidVelocities = m_boidVelocities, BoidPositions = m_boidPositions, BoidRotations = m_boidRotations, BoidIndexs = m_boidIndexs,
            PathPositions = pathPointsNative, RotationCoeff = rotationCoeff, DeltaTime = Time.DeltaTime * speed, NeighborDist = neighborDist, Speed = velocity,
        };
        m_JobHandle = m_transJob.Schedule(m_boidsTransformArray!, m_updateDataJobHandle);
    }

    protected override void LateUpdate() => m_JobHandle.Complete();

    protected override void OnDisable()
    {
        if (!_flock) return;
        m_JobHandle.Complete();
        m_updateDataJobHandle.Complete();
        m_boidPositions.Dispose();
        m_boidVelocities.Dispose();
        m_boidRotations.Dispose();
        m_boidIndexs.Dispose();
        pathPointsNative.Dispose();
        m_boidsTransformArray?.Dispose();
        m_boidsTransformArray = null;
        foreach (var b in m_boids)
            if (!b.IsDestroyed) Destroy(b);
        m_boids.Clear();
        _flock = false;
    }

    /// <summary>Spawns a boid at a random point within <see cref="spawnRadius"/> of <paramref name="position"/>.</summary>
    public SceneObject Spawn(Vector3 position) => SpawnBoid(position + World.Current.Random.InsideUnitSphere * spawnRadius);

    /// <summary>Spawns the next template in turn at <paramref name="position"/>, turned partly at random and scaled between the two scales.</summary>
    public SceneObject SpawnBoid(Vector3 position)
    {
        var random = World.Current.Random;
        var rotation = Quaternion.Slerp(Transform.Rotation, random.Rotation, 0.3f);
        if (index > boidPrefab.Length - 1) index = 0;
        var template = boidPrefab[index] ?? boidPrefab.First(b => b is not null)!;
        var boid = Instantiate(template);
        boid.SetActive(true);
        boid.Transform.Position = position;
        boid.Transform.Rotation = rotation;
        float scale = random.Range(minScale, maxScale);
        boid.Transform.LocalScale = new Vector3(scale);
        index++;
        if (boid.GetComponent<BoidBehaviour>() is { } behaviour) behaviour.controller = this;
        m_boids.Add(boid);
        return boid;
    }
}
