/*
 * Turns what a step found touching into enter, stay and exit messages for the objects involved.
 * ReportContacts groups the solver's contacts by collider pair, FindTriggerOverlaps adds the
 * trigger pairs, and both go through Touch, which compares each pair with _touching, the memory
 * carried from step to step. A pair whose record was not stamped with the current step number has
 * ended. Messages are queued during the pass and Send delivers them afterwards, so handlers run
 * when _touching is no longer being walked.
 */
using System.Numerics;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    readonly Dictionary<(int, int), ContactRecord> _touching = new();
    readonly List<(ContactRecord Record, Phase Phase, Collision? ForA, Collision? ForB)> _messages = new();
    readonly List<(int, int)> _ended = new();
    readonly List<Component> _handlers = new();
    readonly List<Collider> _movers = new();
    readonly Dictionary<(int, int), List<ContactPoint>> _grouped = new();
    int _stepNumber;

    enum Phase { Enter, Stay, Exit }

    sealed class ContactRecord(Collider a, Collider b, bool trigger)
    {
        public readonly Collider A = a, B = b;
        public readonly bool Trigger = trigger;
        /// <summary>
        /// The step in which the pair was last found. ForgetContacts writes -1 so that the next
        /// pass sees a mismatch and ends the pair.
        /// </summary>
        public int Seen;
    }

    /// <summary>
    /// Puts the smaller id first, so ids 7 and 3 give (3, 7) in either order and a pair has one
    /// record.
    /// </summary>
    static (int, int) Key(Collider a, Collider b) => a.InstanceId < b.InstanceId ? (a.InstanceId, b.InstanceId) : (b.InstanceId, a.InstanceId);

    /// <summary>
    /// Collision contacts come from the solver's contacts; trigger contacts from overlaps of a trigger with a
    /// collider of a rigid body or character controller (or a trigger on one with any collider). Enter, stay
    /// and exit go to the handlers on both objects after the whole pass.
    /// </summary>
    void ReportContacts()
    {
        _stepNumber++;
        var grouped = _grouped;
        grouped.Clear();
        foreach (var c in _contacts)
        {
            var key = Key(c.ColliderA, c.ColliderB);
            if (!grouped.TryGetValue(key, out var list)) grouped[key] = list = new List<ContactPoint>();
            // The depth is negated here: an overlap of 0.02 is handed over as -0.02.
            list.Add(new ContactPoint(c.Point, c.Normal, -c.Depth, c.ColliderA, c.ColliderB));
        }
        foreach (var (key, points) in grouped)
        {
            var a = points[0].ThisCollider;
            var b = points[0].OtherCollider;
            // A collider without a rigid body counts as at rest. Integrate has already run, so
            // these are the velocities after the solver.
            var rel = (a.AttachedRigidbody?.Velocity ?? Vector3.Zero) - (b.AttachedRigidbody?.Velocity ?? Vector3.Zero);
            var forA = new Collision(b, points.ToArray(), rel);
            var forB = new Collision(a, points.Select(p => p with { Normal = -p.Normal, ThisCollider = b, OtherCollider = a }).ToArray(), -rel);
            Touch(key, a, b, false, forA, forB);
        }
        FindTriggerOverlaps();
        foreach (var (key, record) in _touching)
        {
            if (record.Seen == _stepNumber) continue;
            _ended.Add(key);
            // No contact points remain at an exit, so the collision has an empty list and zero
            // velocity. Trigger records carry null, as they do in Touch.
            _messages.Add((record, Phase.Exit, record.Trigger ? null : new Collision(record.B, [], Vector3.Zero), record.Trigger ? null : new Collision(record.A, [], Vector3.Zero)));
        }
        foreach (var key in _ended) _touching.Remove(key);
        _ended.Clear();
        // Send catches what handlers throw. The finally clears the queue on other failures too, or
        // the next step would send these messages again.
        try
        {
            foreach (var (record, phase, forA, forB) in _messages)
            {
                Send(record.A, record.B, record.Trigger, phase, forA);
                Send(record.B, record.A, record.Trigger, phase, forB);
            }
        }
        finally { _messages.Clear(); }
    }

    void Touch((int, int) key, Collider a, Collider b, bool trigger, Collision? forA, Collision? forB)
    {
        if (_touching.TryGetValue(key, out var record))
        {
            // Two movers find each other once from each side, so a pair can arrive twice in a
            // pass; the first arrival alone queues a message.
            if (record.Seen == _stepNumber) return;
            _messages.Add((record, Phase.Stay, forA, forB));
        }
        else
        {
            record = new ContactRecord(a, b, trigger);
            _touching.Add(key, record);
            _messages.Add((record, Phase.Enter, forA, forB));
        }
        record.Seen = _stepNumber;
    }

    void FindTriggerOverlaps()
    {
        // Movers are the colliders on rigid bodies, triggers included, plus the character
        // controllers. A trigger and a collider that are both on objects without either are not
        // tested against each other.
        _movers.Clear();
        foreach (var body in _bodies)
            foreach (var c in body.SceneObject._components)
                if (c is Collider col && ReferenceEquals(col.Owner, this)) _movers.Add(col);
        foreach (var cc in _controllers) _movers.Add(cc);
        foreach (var a in _movers)
        {
            var bounds = a.ComputeBounds();
            _pairCandidates.Clear();
            _tree.Query(bounds.Min, bounds.Max, _pairCandidates);
            foreach (var b in _pairCandidates)
            {
                // Pairs of two solid colliders belong to the solver's contacts, not to this
                // search.
                if (!a.IsTrigger && !b.IsTrigger) continue;
                // The same-object test also drops the mover itself, which a query with its own
                // bounds can return.
                if (ReferenceEquals(a.SceneObject, b.SceneObject) || !LayersCollide(a.SceneObject.Layer, b.SceneObject.Layer)) continue;
                if (Overlap(a, b)) Touch(Key(a, b), a, b, true, null, null);
            }
        }
    }

    /// <summary>
    /// Tested both ways, because the points of a large box can all lie outside a small one that is
    /// inside it. A non-convex mesh as b is tested only as the target.
    /// </summary>
    bool Overlap(Collider a, Collider b) => Reaches(a, b) || (b is not MeshCollider { Convex: false } && Reaches(b, a));

    bool Reaches(Collider from, Collider into)
    {
        _features.Clear();
        // Each point counts as a ball of radius r: with r 0.5, a point 0.4 outside the surface
        // still reaches it.
        from.GetFeatures(_features, out float r);
        foreach (var p in _features)
            if (into.SignedDistance(p, out _) <= r) return true;
        return false;
    }

    /// <summary>Ends the contacts of a collider that left the world; the exits go out with the next step's messages.</summary>
    void ForgetContacts(Collider c)
    {
        foreach (var (key, record) in _touching)
            if (ReferenceEquals(record.A, c) || ReferenceEquals(record.B, c)) record.Seen = -1;
    }

    void Send(Collider receiver, Collider other, bool trigger, Phase phase, Collision? collision)
    {
        // An earlier handler in the same delivery may have destroyed the receiver, so this is
        // checked for each message.
        if (!EngineObject.IsAlive(receiver) || !EngineObject.IsAlive(receiver.SceneObject)) return;
        // _handlers works as a stack: a nested Send appends behind the entries of the outer one
        // and removes only its own range. Copying the handlers first also lets them change the
        // object's components while they run.
        int start = _handlers.Count;
        foreach (var c in receiver.SceneObject._components)
            if (c is ITriggerHandler or ICollisionHandler && (c is not Behaviour b || b.IsActiveAndEnabled)) _handlers.Add(c);
        try
        {
            for (int i = start; i < _handlers.Count; i++)
            {
                var h = _handlers[i];
                // An exception is logged for its handler and the remaining handlers still get the
                // message.
                try
                {
                    if (trigger && h is ITriggerHandler t)
                    {
                        if (phase == Phase.Enter) t.OnTriggerEnter(other);
                        else if (phase == Phase.Stay) t.OnTriggerStay(other);
                        else t.OnTriggerExit(other);
                    }
                    else if (!trigger && collision is not null && h is ICollisionHandler col)
                    {
                        if (phase == Phase.Enter) col.OnCollisionEnter(collision);
                        else if (phase == Phase.Stay) col.OnCollisionStay(collision);
                        else col.OnCollisionExit(collision);
                    }
                }
                catch (Exception e) { Log.Exception(e, h); }
            }
        }
        finally { _handlers.RemoveRange(start, _handlers.Count - start); }
    }
}
