using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Lua;

/// <summary>
/// The cloth simulation of a character part (a skirt, a sleeve, a tail): the bones below this object swing as a
/// chain of springs. Each bone keeps its length from its parent, is pulled back towards its rest place by
/// <see cref="stiffness"/>, loses speed by <see cref="damping"/> and falls by <see cref="gravity"/>. The rest
/// pose is what the bones held when the component started; <see cref="ResetSimulation"/> puts them back there.
/// </summary>
[ScriptFacing]
[SuppressMessage("Design", "CA1050", Justification = "Models and scripts know the component by its bare type name; it stays outside any namespace.")]
public sealed class BoneCloth : Behaviour
{
    /// <summary>Share of the way back to the rest place each step (0 hangs freely, 1 holds the rest pose).</summary>
    public float stiffness = 0.1f;

    /// <summary>Share of the speed lost each step.</summary>
    public float damping = 0.1f;

    public Vector3 gravity = new(0, -9.81f, 0);

    Particle[] _particles = [];

    struct Particle
    {
        public Transform Bone;
        public Vector3 RestLocalPosition;
        public Quaternion RestLocalRotation;
        public Vector3 Position;
        public Vector3 Previous;
        public float Length;
    }

    /// <summary>The number of bones simulated.</summary>
    public int BoneCount => _particles.Length;

    protected override void Start()
    {
        var list = new List<Particle>();
        Collect(Transform, list);
        _particles = [.. list];
    }

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0 || _particles.Length == 0) return;
        var step = gravity * dt * dt;
        for (int i = 0; i < _particles.Length; i++)
        {
            ref var p = ref _particles[i];
            // Parents come before their children, so the parent already stands where this step put it.
            var anchor = p.Bone.Parent!;
            var parentPosition = anchor.Position;
            var rest = Vector3.Transform(p.RestLocalPosition, anchor.LocalToWorldMatrix);
            var velocity = (p.Position - p.Previous) * (1 - damping);
            p.Previous = p.Position;
            p.Position += velocity + step;
            p.Position += (rest - p.Position) * stiffness;
            var offset = p.Position - parentPosition;
            float length = offset.Length();
            if (length > 1e-6f) p.Position = parentPosition + offset * (p.Length / length);
            p.Bone.Position = p.Position;
        }
    }

    /// <summary>Puts every bone back in its rest pose and stops the swing; <paramref name="keepVelocity"/> keeps the swing going from there.</summary>
    public void ResetSimulation(bool keepVelocity)
    {
        for (int i = 0; i < _particles.Length; i++)
        {
            ref var p = ref _particles[i];
            p.Bone.LocalPosition = p.RestLocalPosition;
            p.Bone.LocalRotation = p.RestLocalRotation;
        }
        for (int i = 0; i < _particles.Length; i++)
        {
            ref var p = ref _particles[i];
            var velocity = p.Position - p.Previous;
            p.Position = p.Bone.Position;
            p.Previous = keepVelocity ? p.Position - velocity : p.Position;
        }
    }

    static void Collect(Transform parent, List<Particle> list)
    {
        for (int c = 0; c < parent.ChildCount; c++)
        {
            var bone = parent.GetChild(c);
            list.Add(new Particle
            {
                Bone = bone,
                RestLocalPosition = bone.LocalPosition,
                RestLocalRotation = bone.LocalRotation,
                Position = bone.Position,
                Previous = bone.Position,
                Length = Vector3.Distance(bone.Position, parent.Position),
            });
            Collect(bone, list);
        }
    }
}
