/*
 * Advances the rigid bodies by one fixed step with an iterative impulse solver. PrepareBodies
 * loads forces and gravity into BodyState velocities, FindContacts fills _contacts, Solve changes
 * those velocities, Integrate writes them back and moves the bodies, and CorrectPositions then
 * pushes overlaps apart. The order matters: contacts refer to the states of this step, and the
 * solver reads the states, not the bodies. Zero inverse mass marks a body the solver cannot move,
 * and a contact whose B is null is against an object without a body.
 */
using System.Numerics;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Passes over all contacts per step. Each pass disturbs contacts solved before it, so stacked
    /// bodies need several to settle.
    /// </summary>
    const int Iterations = 20;
    /// <summary>
    /// Slop is both the gap within which contacts are already made and the overlap that
    /// CorrectPositions leaves alone. Correction is the share of the remaining overlap removed per
    /// step.
    /// </summary>
    const float Slop = 0.005f, Correction = 0.4f, Friction = 0.5f;

    readonly List<Rigidbody> _bodies = new();
    readonly List<BodyState> _states = new();
    readonly List<BodyState> _spareStates = new();
    readonly Dictionary<SceneObject, BodyState> _stateOf = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<(Collider, Collider), int> _deepContacts = new(new PairComparer());
    readonly List<Contact> _contacts = new();
    readonly List<Vector3> _features = new();
    readonly List<Collider> _pairCandidates = new();

    sealed class BodyState
    {
        public Rigidbody Body = null!;
        public int Index;
        public readonly List<Collider> Colliders = new();
        public float InvMass;
        /// <summary>
        /// Applied directly to world-space vectors, so it has to be the inverse inertia in world
        /// space.
        /// </summary>
        public Matrix4x4 InvInertia;
        public Vector3 V, W, Com;
    }

    struct Contact
    {
        public BodyState A;
        public BodyState? B;
        public Collider ColliderA, ColliderB;
        /// <summary>
        /// Normal points from B towards A, so a positive impulse along it drives A away from B.
        /// Every place that adds a contact has to keep this direction.
        /// </summary>
        public Vector3 Point, Normal;
        /// <summary>
        /// Depth is positive for overlap and negative for a gap. The impulses are running totals
        /// over the solver's passes and start at zero in each step.
        /// </summary>
        public float Depth, NormalImpulse, TangentImpulse, BinormalImpulse;
    }

    /// <summary>The rigid bodies taking part.</summary>
    public int BodyCount => _bodies.Count;

    internal void AddBody(Rigidbody b)
    {
        if (!_bodies.Contains(b)) _bodies.Add(b);
    }

    internal void RemoveBody(Rigidbody b) => _bodies.Remove(b);

    /// <summary>One fixed step: forces and gravity, contacts, the impulse solver, new placements, then contact and trigger messages.</summary>
    public void Step(float dt)
    {
        if (dt <= 0) return;
        // The tree must match the current transforms before FindContacts queries it. The second
        // Sync below is needed because Integrate and CorrectPositions move bodies and the trigger
        // search queries the tree again.
        Sync();
        // Remembered pairs keep the step going even with no bodies left, so that their exits are
        // still sent.
        if (_bodies.Count == 0 && _controllers.Count == 0 && _touching.Count == 0) return;
        PrepareBodies(dt);
        FindContacts();
        Solve();
        Integrate(dt);
        CorrectPositions();
        Sync();
        ReportContacts();
    }

    void PrepareBodies(float dt)
    {
        // Last step's states are reused: nothing keeps them past the step that made them.
        _spareStates.AddRange(_states);
        _states.Clear();
        _stateOf.Clear();
        foreach (var body in _bodies)
        {
            var s = NewState(body);
            // Triggers and non-convex meshes are left out, so they never start a collision search
            // and do not count towards the inertia.
            foreach (var c in body.SceneObject._components)
                if (c is Collider col && ReferenceEquals(col.Owner, this) && !col.IsTrigger && (col is not MeshCollider m || m.Convex)) s.Colliders.Add(col);
            body.TakeForces(out var force, out var torque);
            // The transform's position is taken as the centre of mass; the solver measures its
            // lever arms from it.
            s.Com = body.Transform.Position;
            // A body that is not Dynamic keeps zero inverse mass, inertia and velocity in its
            // state, so the solver sees it as immovable and at rest.
            if (body.Dynamic)
            {
                s.InvMass = 1 / body.Mass;
                s.InvInertia = body.InverseInertia(s.Colliders);
                var v = body.Velocity + force * s.InvMass * dt;
                if (body.UseGravity) v += Gravity * dt;
                // The clamp stops strong drag from reversing the motion: drag 60 at dt 0.02 gives
                // 1 - 1.2 = -0.2, which becomes 0, while drag 0.5 gives 0.99.
                s.V = v * MathF.Max(0, 1 - body.Drag * dt);
                s.W = (body.AngularVelocity + Vector3.TransformNormal(torque, s.InvInertia) * dt) * MathF.Max(0, 1 - body.AngularDrag * dt);
            }
            _states.Add(s);
            // With two bodies on one object the first keeps the entry, where Add would throw.
            _stateOf.TryAdd(body.SceneObject, s);
        }
    }

    BodyState NewState(Rigidbody body)
    {
        BodyState s;
        if (_spareStates.Count > 0)
        {
            // A reused state still holds last step's values. PrepareBodies sets mass and velocity
            // only for dynamic bodies, so without this reset an immovable one could inherit them.
            s = _spareStates[^1];
            _spareStates.RemoveAt(_spareStates.Count - 1);
            s.Colliders.Clear();
            s.InvMass = 0;
            s.InvInertia = default;
            s.V = s.W = s.Com = Vector3.Zero;
        }
        else s = new BodyState();
        s.Body = body;
        // Equals the state's position in _states because the caller appends it next; FindContacts
        // relies on that.
        s.Index = _states.Count;
        return s;
    }

    void FindContacts()
    {
        _contacts.Clear();
        for (int si = 0; si < _states.Count; si++)
        {
            var s = _states[si];
            // Only movable bodies search for contacts, so two immovable ones are never paired.
            if (s.InvMass == 0) continue;
            foreach (var a in s.Colliders)
            {
                var bounds = a.ComputeBounds();
                _pairCandidates.Clear();
                // Grown by the slop so that colliders separated by a smaller gap are found as
                // well.
                _tree.Query(bounds.Min - new Vector3(Slop), bounds.Max + new Vector3(Slop), _pairCandidates);
                foreach (var b in _pairCandidates)
                {
                    if (b.IsTrigger || ReferenceEquals(b.SceneObject, a.SceneObject) || !LayersCollide(a.SceneObject.Layer, b.SceneObject.Layer)) continue;
                    var other = StateOf(b);
                    // Two movable bodies find each other from both sides, and the lower index
                    // handles the pair: 0 and 2 collide in turn 0 and are skipped in turn 2. An
                    // immovable body has no turn of its own, so it must not be skipped here.
                    if (other is { InvMass: > 0 } && other.Index < si) continue;
                    // A non-convex mesh takes part only when its object has no rigid body.
                    if (b is MeshCollider { Convex: false } && other is not null) continue;
                    Collide(s, a, other, b);
                }
            }
        }
    }

    BodyState? StateOf(Collider c) => _stateOf.GetValueOrDefault(c.SceneObject);

    /// <summary>Contacts of A's test points inside B, and of B's inside A (unless B is a surface mesh).</summary>
    void Collide(BodyState a, Collider ca, BodyState? b, Collider cb)
    {
        if (ca.IsPolyhedral && cb.IsPolyhedral)
        {
            CollideSolids(a, ca, b, cb);
            return;
        }
        _features.Clear();
        ca.GetFeatures(_features, out float ra);
        int start = _contacts.Count;
        foreach (var p in _features)
        {
            // Each point is the centre of a ball of radius ra, and d is the gap from the ball to
            // B's surface. A sphere of radius 0.5 with its centre 0.48 above a floor gives d =
            // -0.02, so depth 0.02 and a contact point 0.02 below the floor.
            float d = cb.SignedDistance(p, out var n) - ra;
            if (d < Slop) _contacts.Add(new Contact { A = a, B = b, ColliderA = ca, ColliderB = cb, Point = p - n * ra, Normal = n, Depth = -d });
        }
        if (cb is not MeshCollider { Convex: false })
        {
            _features.Clear();
            cb.GetFeatures(_features, out float rb);
            foreach (var p in _features)
            {
                float d = ca.SignedDistance(p, out var n) - rb;
                // Here n points out of A, so it is negated to keep the normal running from B to A.
                if (d < Slop) _contacts.Add(new Contact { A = a, B = b, ColliderA = ca, ColliderB = cb, Point = p - n * rb, Normal = -n, Depth = -d });
            }
        }
        const int MaxPerPair = 8;
        int count = _contacts.Count - start;
        // Keeps the eight deepest contacts of this pair, sorted deepest first. The span views the
        // list's own array, so the sort must finish before RemoveRange changes the list. Pairs of
        // solids have returned earlier and are not capped.
        if (count > MaxPerPair)
        {
            var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_contacts).Slice(start, count);
            span.Sort((x, y) => y.Depth.CompareTo(x.Depth));
            _contacts.RemoveRange(start + MaxPerPair, count - MaxPerPair);
        }
    }

    readonly List<Vector3> _cornersA = new(), _cornersB = new(), _axes = new();

    /// <summary>
    /// Two flat-faced solids: the face direction of least overlap separates them (corners of equal boxes stacked
    /// lie on each other's side faces, so each corner's own nearest face would push sideways); the corners of
    /// each inside the other become contacts along it.
    /// </summary>
    void CollideSolids(BodyState a, Collider ca, BodyState? b, Collider cb)
    {
        _cornersA.Clear();
        _cornersB.Clear();
        ca.GetFeatures(_cornersA, out _);
        cb.GetFeatures(_cornersB, out _);
        _axes.Clear();
        ca.GetFaceNormals(_axes);
        cb.GetFaceNormals(_axes);
        float least = float.PositiveInfinity;
        var normal = Vector3.Zero;
        foreach (var axis in _axes)
        {
            Project(_cornersA, axis, out float aMin, out float aMax);
            Project(_cornersB, axis, out float bMin, out float bMax);
            // How far A must move along the axis, or against it, to clear B. With B spanning 0 to
            // 1 and A 0.9 to 1.9, pushUp is 0.1 and pushDown 1.9, so the axis itself becomes the
            // normal.
            float pushUp = bMax - aMin, pushDown = aMax - bMin;
            // A gap wider than the slop along a single axis proves the solids apart, so no contact
            // is made.
            if (pushUp < -Slop || pushDown < -Slop) return;
            if (pushUp < least) { least = pushUp; normal = axis; }
            if (pushDown < least) { least = pushDown; normal = -axis; }
        }
        // Still zero when neither solid supplied an axis.
        if (normal == Vector3.Zero) return;
        // Depths are measured along the chosen normal from B's highest and A's lowest point. With
        // top at 1, a corner of A at 0.9 is 0.1 deep.
        Project(_cornersB, normal, out _, out float top);
        Project(_cornersA, normal, out float bottom, out _);
        foreach (var p in _cornersA)
            if (cb.SignedDistance(p, out _) < Slop)
                _contacts.Add(new Contact { A = a, B = b, ColliderA = ca, ColliderB = cb, Point = p, Normal = normal, Depth = top - Vector3.Dot(p, normal) });
        foreach (var p in _cornersB)
            if (ca.SignedDistance(p, out _) < Slop)
                _contacts.Add(new Contact { A = a, B = b, ColliderA = ca, ColliderB = cb, Point = p, Normal = normal, Depth = Vector3.Dot(p, normal) - bottom });
    }

    static void Project(List<Vector3> points, Vector3 axis, out float min, out float max)
    {
        // An empty list leaves +infinity and -infinity, which CollideSolids takes as separated.
        min = float.PositiveInfinity;
        max = float.NegativeInfinity;
        foreach (var p in points)
        {
            float d = Vector3.Dot(p, axis);
            min = MathF.Min(min, d);
            max = MathF.Max(max, d);
        }
    }

    void Solve()
    {
        // A view of the list's array, so the running totals are written into the stored contacts
        // and not into copies. Nothing may add to _contacts while it is in use.
        var contacts = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_contacts);
        for (int iter = 0; iter < Iterations; iter++)
        {
            for (int i = 0; i < contacts.Length; i++)
            {
                ref var c = ref contacts[i];
                var rA = c.Point - c.A.Com;
                var rB = c.B is null ? Vector3.Zero : c.Point - c.B.Com;
                var n = c.Normal;
                // Negative when the bodies approach each other. The impulse aims at zero speed
                // along the normal, so contacts add no bounce.
                float vn = Vector3.Dot(Relative(c, rA, rB), n);
                float dn = -vn / Mass(c, rA, rB, n);
                float old = c.NormalImpulse;
                // The total is clamped, not the single change, so a later pass can take back an
                // excess but never pull. With old at 3 and dn at -5 the total becomes 0 and -3 is
                // applied.
                c.NormalImpulse = MathF.Max(old + dn, 0);
                Apply(c, rA, rB, n * (c.NormalImpulse - old));

                // The limit follows the current normal total: 10 allows up to 5 along each of the
                // two tangents.
                float limit = Friction * c.NormalImpulse;
                Tangents(n, out var t1, out var t2);
                ApplyFriction(c, rA, rB, t1, limit, ref c.TangentImpulse);
                ApplyFriction(c, rA, rB, t2, limit, ref c.BinormalImpulse);
            }
        }
    }

    static void ApplyFriction(in Contact c, Vector3 rA, Vector3 rB, Vector3 t, float limit, ref float accumulated)
    {
        float d = -Vector3.Dot(Relative(c, rA, rB), t) / Mass(c, rA, rB, t);
        float old = accumulated;
        accumulated = Math.Clamp(old + d, -limit, limit);
        Apply(c, rA, rB, t * (accumulated - old));
    }

    static void Tangents(Vector3 n, out Vector3 t1, out Vector3 t2)
    {
        // Crosses with an axis that is not nearly parallel to the unit normal, since a near-zero
        // product could not be normalized. The result depends on n alone, so both tangent totals
        // keep their directions from pass to pass.
        t1 = Vector3.Normalize(MathF.Abs(n.X) < 0.6f ? Vector3.Cross(n, Vector3.UnitX) : Vector3.Cross(n, Vector3.UnitY));
        t2 = Vector3.Cross(n, t1);
    }

    static Vector3 Relative(in Contact c, Vector3 rA, Vector3 rB)
    {
        var v = c.A.V + Vector3.Cross(c.A.W, rA);
        if (c.B is not null) v -= c.B.V + Vector3.Cross(c.B.W, rB);
        return v;
    }

    static float Mass(in Contact c, Vector3 rA, Vector3 rB, Vector3 n)
    {
        // Returns the inverse of the effective mass along n, which is why callers divide by it.
        // Two bodies with inverse mass 0.5 and no lever arm give 1, so a closing speed of 3 takes
        // an impulse of 3.
        float k = c.A.InvMass + Vector3.Dot(n, Vector3.Cross(Vector3.TransformNormal(Vector3.Cross(rA, n), c.A.InvInertia), rA));
        if (c.B is not null) k += c.B.InvMass + Vector3.Dot(n, Vector3.Cross(Vector3.TransformNormal(Vector3.Cross(rB, n), c.B.InvInertia), rB));
        // The floor keeps those divisions finite.
        return MathF.Max(k, 1e-9f);
    }

    static void Apply(in Contact c, Vector3 rA, Vector3 rB, Vector3 impulse)
    {
        // The contact is read-only here, but its states are class instances, so the change is seen
        // by every other contact of the same body. B gets the opposite impulse, which zero inverse
        // mass turns into no change.
        c.A.V += impulse * c.A.InvMass;
        c.A.W += Vector3.TransformNormal(Vector3.Cross(rA, impulse), c.A.InvInertia);
        if (c.B is null) return;
        c.B.V -= impulse * c.B.InvMass;
        c.B.W -= Vector3.TransformNormal(Vector3.Cross(rB, impulse), c.B.InvInertia);
    }

    /// <summary>
    /// Moves overlapping bodies apart by part of the overlap, straight along the contact normals, without touching
    /// their velocities (so pushing out adds no bounce).
    /// </summary>
    void CorrectPositions()
    {
        _deepContacts.Clear();
        foreach (var c in _contacts)
            if (c.Depth > Slop) System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_deepContacts, (c.ColliderA, c.ColliderB), out _)++;
        foreach (var c in _contacts)
        {
            // The depth was measured before Integrate moved the bodies.
            float over = c.Depth - Slop;
            if (over <= 0) continue;
            float inv = c.A.InvMass + (c.B?.InvMass ?? 0);
            if (inv <= 0) continue;
            // The push is shared among the pair's deep contacts, or four corners would correct
            // four times. Four contacts 0.025 deep on fixed ground have 0.02 beyond the slop; 0.4
            // of that is 0.008, so each adds 0.002. Between two movable bodies the lighter one
            // moves further.
            var push = c.Normal * (over * Correction / inv / ContactsOf(c));
            c.A.Body.Transform.Position += push * c.A.InvMass;
            if (c.B is { InvMass: > 0 } b) b.Body.Transform.Position -= push * b.InvMass;
        }
    }

    /// <summary>Pairs of colliders by identity (a destroyed object's equality would match every other destroyed one).</summary>
    sealed class PairComparer : IEqualityComparer<(Collider, Collider)>
    {
        public bool Equals((Collider, Collider) x, (Collider, Collider) y) => ReferenceEquals(x.Item1, y.Item1) && ReferenceEquals(x.Item2, y.Item2);

        public int GetHashCode((Collider, Collider) pair) =>
            HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(pair.Item1), System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(pair.Item2));
    }

    /// <summary>How many of the pair's contacts are deeper than the slop (at least 1).</summary>
    int ContactsOf(in Contact c) => Math.Max(_deepContacts.GetValueOrDefault((c.ColliderA, c.ColliderB)), 1);

    void Integrate(float dt)
    {
        foreach (var s in _states)
        {
            if (s.InvMass == 0) continue;
            var body = s.Body;
            // The solved velocity is stored first and the same value moves the body, so the motion
            // respects the contacts just solved.
            body.Velocity = s.V;
            body.AngularVelocity = s.W;
            var t = body.Transform;
            t.Position += s.V * dt;
            if (s.W.LengthSquared() > 1e-12f)
            {
                var q = t.Rotation;
                // Adds half the angular velocity times the rotation, a first-order step: 2 radians
                // per second over 0.02 seconds contributes 0.02. The sum is slightly longer than a
                // unit quaternion, so it is normalized, or the error would grow with each step.
                var spin = new Quaternion(s.W * (0.5f * dt), 0) * q;
                t.Rotation = Quaternion.Normalize(new Quaternion(q.X + spin.X, q.Y + spin.Y, q.Z + spin.Z, q.W + spin.W));
            }
        }
    }
}
