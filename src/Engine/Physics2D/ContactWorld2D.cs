using System.Numerics;
using Engine.Physics;

namespace Engine.Physics2D;

/// <summary>
/// The enabled 2D colliders and bodies of one world and the contacts between them. Each fixed step moves the
/// bodies (<see cref="Rigidbody2D"/>), refits the colliders in a bounding-volume tree and, for each collider
/// with a body, compares only the colliders whose boxes meet its own; pairs with no body on either side are
/// never compared. Solid contacts then push dynamic bodies apart. The step reports, to the handlers on both
/// objects: enter for a contact that began, stay for one that goes on, exit for one that ended (also when a
/// collider was disabled or destroyed). Trigger contacts pass the other collider, collision contacts a
/// <see cref="Collision2D"/>. Messages go out after the whole pass, so handlers may move, add or remove colliders.
/// </summary>
public sealed class ContactWorld2D
{
    const float Margin = 0.1f;
    // Solid contacts are left overlapping by this much, so that a resting body stays in contact step after step.
    const float Slop = 0.005f;

    static readonly Comparison<Found> s_byKey = (a, b) => a.Key.CompareTo(b.Key);

    readonly List<Collider2D> _colliders = new();
    readonly List<Rigidbody2D> _bodies = new();
    readonly AabbTree<Collider2D> _tree = new();
    readonly Dictionary<(int, int), Contact> _contacts = new();
    readonly List<Found> _found = new();
    readonly List<Collider2D> _candidates = new();
    readonly List<(Contact Contact, Phase Phase)> _messages = new();
    readonly List<(int, int)> _ended = new();
    readonly List<Component> _handlers = new();
    int _step;

    enum Phase { Enter, Stay, Exit }

    readonly record struct Found((int, int) Key, Collider2D A, Collider2D B, bool Trigger, Vector2 Normal, float Depth);

    sealed class Contact(Collider2D a, Collider2D b, bool trigger)
    {
        public readonly Collider2D A = a, B = b;
        public readonly bool Trigger = trigger;
        public int Seen;
        /// <summary>Moves A out of B.</summary>
        public Vector2 Normal;
        /// <summary>A's body's velocity less B's, before the push.</summary>
        public Vector2 RelativeVelocity;
    }

    /// <summary>The pull on dynamic bodies, in units per second squared.</summary>
    public Vector2 Gravity { get; set; } = new(0, -9.81f);

    /// <summary>The colliders taking part.</summary>
    public IReadOnlyList<Collider2D> Colliders => _colliders;

    /// <summary>The number of contacts found by the last step.</summary>
    public int ContactCount => _contacts.Count;

    /// <summary>The number of collider pairs whose shapes the last step compared (the pairs the tree let through).</summary>
    public int PairsCompared { get; private set; }

    internal void Add(Collider2D collider)
    {
        if (collider.Proxy >= 0) return;
        _colliders.Add(collider);
        var b = collider.Refresh();
        collider.Proxy = _tree.Insert(Min(b, Margin), Max(b, Margin), collider);
    }

    internal void Remove(Collider2D collider)
    {
        if (collider.Proxy < 0) return;
        _colliders.Remove(collider);
        _tree.Remove(collider.Proxy);
        collider.Proxy = -1;
    }

    internal void AddBody(Rigidbody2D body)
    {
        if (!_bodies.Contains(body)) _bodies.Add(body);
    }

    internal void RemoveBody(Rigidbody2D body) => _bodies.Remove(body);

    /// <summary>Moves the bodies through <paramref name="dt"/> seconds, finds the contacts and sends the enter, stay and exit messages.</summary>
    public void Step(float dt)
    {
        _step++;
        foreach (var body in _bodies) body.Integrate(Gravity, dt);
        foreach (var c in _colliders)
        {
            c.Body = c.AttachedRigidbody;
            var b = c.Refresh();
            _tree.Update(c.Proxy, Min(b, 0), Max(b, 0), Margin);
        }
        FindPairs();
        foreach (var f in _found)
        {
            if (_contacts.TryGetValue(f.Key, out var contact)) _messages.Add((contact, Phase.Stay));
            else
            {
                contact = new Contact(f.A, f.B, f.Trigger);
                _contacts.Add(f.Key, contact);
                _messages.Add((contact, Phase.Enter));
            }
            contact.Seen = _step;
            contact.Normal = f.Normal;
            contact.RelativeVelocity = Velocity(f.A.Body) - Velocity(f.B.Body);
            if (!f.Trigger) Separate(f);
        }
        _found.Clear();
        foreach (var (key, contact) in _contacts)
        {
            if (contact.Seen == _step) continue;
            _ended.Add(key);
            _messages.Add((contact, Phase.Exit));
        }
        foreach (var key in _ended) _contacts.Remove(key);
        _ended.Clear();
        try
        {
            foreach (var (contact, phase) in _messages)
            {
                Send(contact.A, contact.B, contact, phase, 1);
                Send(contact.B, contact.A, contact, phase, -1);
            }
        }
        finally
        {
            _messages.Clear();
        }
    }

    // Each collider with a body asks the tree for the colliders its box meets; a pair of two bodied colliders
    // is taken once, by the one made first. The pairs are sorted so that messages go out in a fixed order.
    void FindPairs()
    {
        int compared = 0;
        foreach (var a in _colliders)
        {
            if (a.Body is null) continue;
            var box = a.ShapeBounds;
            _candidates.Clear();
            _tree.Query(Min(box, 0), Max(box, 0), _candidates);
            foreach (var b in _candidates)
            {
                if (ReferenceEquals(a, b) || ReferenceEquals(a.SceneObject, b.SceneObject) || ReferenceEquals(a.Body, b.Body)) continue;
                if (b.Body is not null && b.InstanceId < a.InstanceId) continue;
                bool trigger = a.IsTrigger || b.IsTrigger;
                if (!trigger && !Collides(a.Body, b.Body)) continue;
                compared++;
                if (!Shapes2D.Overlap(a.Outline, a.ShapeCenter, a.ShapeRadius, b.Outline, b.ShapeCenter, b.ShapeRadius, out var normal, out float depth)) continue;
                _found.Add(a.InstanceId < b.InstanceId
                    ? new Found((a.InstanceId, b.InstanceId), a, b, trigger, normal, depth)
                    : new Found((b.InstanceId, a.InstanceId), b, a, trigger, -normal, depth));
            }
        }
        _candidates.Clear();
        _found.Sort(s_byKey);
        PairsCompared = compared;
    }

    // Solid contacts need a dynamic body on one side, or a kinematic one that asks for full contacts.
    static bool Collides(Rigidbody2D a, Rigidbody2D? b) =>
        a.IsDynamic || b is { IsDynamic: true } || a.UseFullKinematicContacts || b is { UseFullKinematicContacts: true };

    // Pushes the dynamic bodies apart, by their inverse masses, and takes away the speed they had into each other.
    static void Separate(in Found f)
    {
        var ba = f.A.Body;
        var bb = f.B.Body;
        float ia = ba?.InverseMass ?? 0, ib = bb?.InverseMass ?? 0;
        if (ia + ib == 0) return;
        float push = MathF.Max(f.Depth - Slop, 0) / (ia + ib);
        if (ia > 0) ba!.Position += f.Normal * push * ia;
        if (ib > 0) bb!.Position -= f.Normal * push * ib;
        float approach = Vector2.Dot(Velocity(ba) - Velocity(bb), f.Normal);
        if (approach >= 0) return;
        float impulse = -approach / (ia + ib);
        if (ia > 0) ba!.Velocity += f.Normal * impulse * ia;
        if (ib > 0) bb!.Velocity -= f.Normal * impulse * ib;
    }

    static Vector2 Velocity(Rigidbody2D? body) => body is { BodyType: not RigidbodyType2D.Static } ? body.Velocity : Vector2.Zero;

    static Vector3 Min(Rect r, float margin) => new(r.XMin - margin, r.YMin - margin, 0);

    static Vector3 Max(Rect r, float margin) => new(r.XMax + margin, r.YMax + margin, 0);

    void Send(Collider2D receiver, Collider2D other, Contact contact, Phase phase, float side)
    {
        if (!EngineObject.IsAlive(receiver) || !EngineObject.IsAlive(receiver.SceneObject)) return;
        int start = _handlers.Count;
        foreach (var c in receiver.SceneObject._components)
            if (c is ITriggerHandler2D or ICollisionHandler2D && (c is not Behaviour b || b.IsActiveAndEnabled)) _handlers.Add(c);
        try
        {
            Collision2D? record = null;
            for (int i = start; i < _handlers.Count; i++)
            {
                var h = _handlers[i];
                try
                {
                    if (contact.Trigger && h is ITriggerHandler2D t)
                    {
                        if (phase == Phase.Enter) t.OnTriggerEnter2D(other);
                        else if (phase == Phase.Stay) t.OnTriggerStay2D(other);
                        else t.OnTriggerExit2D(other);
                    }
                    else if (!contact.Trigger && h is ICollisionHandler2D col)
                    {
                        record ??= MakeRecord(receiver, other, contact.Normal * side, -contact.RelativeVelocity * side);
                        if (phase == Phase.Enter) col.OnCollisionEnter2D(record);
                        else if (phase == Phase.Stay) col.OnCollisionStay2D(record);
                        else col.OnCollisionExit2D(record);
                    }
                }
                catch (Exception e) { Log.Exception(e, h); }
            }
        }
        finally
        {
            _handlers.RemoveRange(start, _handlers.Count - start);
        }
    }

    static Collision2D MakeRecord(Collider2D receiver, Collider2D other, Vector2 normal, Vector2 relativeVelocity)
    {
        var a = receiver.WorldBounds.Center;
        var b = other.WorldBounds.Center;
        return new Collision2D(other, receiver, (a + b) / 2, normal, relativeVelocity);
    }
}
