using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Physics;

/// <summary>
/// On each boid template: a simpler movement used when the controller's jobs are off (steering by the
/// colliders found around the boid), and a random animator speed when the boid starts.
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "Scene data knows the component by its bare type name; it stays outside any namespace.")]
public sealed class BoidBehaviour : Behaviour
{
    public bool EnableLegacyMovement;
    public BoidController? controller;
    public float animationSpeedVariation = 0.2f;
    float noiseOffset;
    Collider[] _found = new Collider[32];

    public float NoiseOffset => noiseOffset;

    protected override void Start()
    {
        var random = World.Current.Random;
        noiseOffset = random.Range(0f, 10f);
        if (SceneObject.GetComponent<Animator>() is { } animator)
            animator.Speed = random.Range(-1f, 1f) * animationSpeedVariation + 1f;
    }

    protected override void Update()
    {
        if (!EnableLegacyMovement || controller is null || controller.IsDestroyed) return;
        var t = Transform;
        var p = t.Position;
        var r = t.Rotation;
        float noise = Noise.Perlin(Time.TimeSinceStart, noiseOffset);
        float dt = Time.DeltaTime;

        var separation = Vector3.Zero;
        var alignment = controller.Transform.Forward;
        var cohesion = controller.Transform.Position;
        int n;
        while ((n = Physics.OverlapSphereNonAlloc(p, controller.neighborDist, _found)) == _found.Length) _found = new Collider[_found.Length * 2];
        int found = 0;
        for (int i = 0; i < n; i++)
        {
            var c = _found[i];
            _found[i] = null!;
            if (ReferenceEquals(c.SceneObject, SceneObject)) continue;
            var other = c.Transform.Position;
            separation += BoidSteering.Separation(p, other, controller.neighborDist);
            alignment += c.Transform.Forward;
            cohesion += other;
            found++;
        }
        // The mean of the controller's position and the colliders found (found + 1 points), as in the flock's job.
        float k = 1f / (found + 1);
        alignment *= k;
        var toCentre = BoidSteering.NormalizeSafe(cohesion * k - p);

        var dir = separation + alignment + toCentre;
        if (dir.LengthSquared() >= 1e-10f)
        {
            var q = MathEx.LookRotation(dir, Vector3.UnitY);
            if (Quaternion.Dot(r, q) <= 0.999999f) t.Rotation = Quaternion.Slerp(q, r, MathF.Exp(-controller.rotationCoeff * dt));
        }
        float s = controller.velocity * (1f + (2f * noise - 1f) * controller.velocityVariation);
        t.Position = p + t.Forward * s * dt;
    }

    /// <summary>Plays the boid's sound (there is none).</summary>
    [SuppressMessage("Performance", "CA1822", Justification = "Called on a boid like its other callbacks.")]
    public void PlaySound() { }
}
