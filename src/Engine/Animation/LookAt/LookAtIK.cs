using System.Numerics;

namespace Engine.Animation;

/// <summary>
/// Aims a character's spine, head and eyes at a target after the frame's late updates (so after the animator's
/// pose). <see cref="Initialise"/> records the bones' pose and, for each bone, the axis that faces along the
/// root's forward direction. Each frame the bones start from that pose again before the animator runs; then each
/// spine bone turns <see cref="SpineWeight"/> of the way towards the aim point, and the head and the eyes turn
/// the whole way. The aim point is the target's position, else <see cref="AimPosition"/>. A dirty solver records
/// its pose again before its next solve.
/// </summary>
[ExecutionOrder(10000)]
public sealed class LookAtIK : Behaviour
{
    struct Bone
    {
        public Transform Transform;
        public Quaternion RestLocal;
        public Vector3 Axis;
        public float Weight;
    }

    Bone[] _bones = [];

    public Transform? Head { get; set; }

    public IReadOnlyList<Transform> Eyes { get; set; } = [];

    public IReadOnlyList<Transform> Spine { get; set; } = [];

    /// <summary>What the bones aim at; when absent they aim at <see cref="AimPosition"/>.</summary>
    public Transform? Target { get; set; }

    /// <summary>The world point aimed at without a target.</summary>
    public Vector3 AimPosition { get; set; }

    /// <summary>How far (0 to 1) each spine bone turns towards the aim point.</summary>
    public float SpineWeight { get; set; } = 0.5f;

    /// <summary>The character's root given at the last initialisation, or null before it.</summary>
    public Transform? Root { get; private set; }

    public bool IsInitialised => Root is not null;

    public bool IsDirty { get; private set; }

    /// <summary>Records the current pose of the bones and their facing axes against the root's forward direction.</summary>
    public void Initialise(Transform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        Root = root;
        Record();
    }

    /// <summary>Asks the solver to record its bones again before it next solves.</summary>
    public void MarkDirty() => IsDirty = true;

    protected internal override void Update()
    {
        foreach (ref readonly var bone in _bones.AsSpan())
            if (EngineObject.IsAlive(bone.Transform)) bone.Transform.LocalRotation = bone.RestLocal;
    }

    protected internal override void LateUpdate()
    {
        if (!IsInitialised) return;
        if (IsDirty)
        {
            IsDirty = false;
            Record();
        }
        Vector3 aim = EngineObject.IsAlive(Target) ? Target!.Position : AimPosition;
        foreach (ref readonly var bone in _bones.AsSpan())
        {
            var t = bone.Transform;
            if (!EngineObject.IsAlive(t)) continue;
            Vector3 to = aim - t.Position;
            if (to.LengthSquared() < 1e-10f) continue;
            Vector3 facing = Vector3.Transform(bone.Axis, t.Rotation);
            var turn = FromTo(facing, Vector3.Normalize(to));
            if (bone.Weight < 1f) turn = Quaternion.Slerp(Quaternion.Identity, turn, Math.Clamp(bone.Weight, 0f, 1f));
            t.Rotation = Quaternion.Normalize(turn * t.Rotation);
        }
    }

    void Record()
    {
        var bones = new List<Bone>();
        Vector3 forward = Root!.Forward;
        void Add(Transform? t, float weight)
        {
            if (!EngineObject.IsAlive(t)) return;
            var axis = Vector3.Transform(forward, Quaternion.Inverse(t!.Rotation));
            bones.Add(new Bone { Transform = t, RestLocal = t.LocalRotation, Axis = Vector3.Normalize(axis), Weight = weight });
        }
        foreach (var s in Spine) Add(s, SpineWeight);
        Add(Head, 1f);
        foreach (var e in Eyes) Add(e, 1f);
        _bones = bones.ToArray();
    }

    /// <summary>The shortest rotation taking unit vector <paramref name="from"/> onto unit vector <paramref name="to"/>.</summary>
    static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float d = Vector3.Dot(from, to);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            var side = Vector3.Cross(Vector3.UnitX, from);
            if (side.LengthSquared() < 1e-6f) side = Vector3.Cross(Vector3.UnitY, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(side), MathF.PI);
        }
        var c = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(c, 1f + d));
    }
}
