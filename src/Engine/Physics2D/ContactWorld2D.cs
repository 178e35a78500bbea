using System.Numerics;

namespace Engine.Physics2D;

/// <summary>
/// The enabled 2D colliders of one world and the contacts between them. Each fixed step tests every pair of
/// colliders on different objects for overlap (pairs are few in the scenes this serves; the test is per pair)
/// and reports, to the handlers on both objects: enter for a contact that began, stay for one that goes on,
/// exit for one that ended (also when a collider was disabled or destroyed). Trigger contacts pass the other
/// collider, collision contacts a <see cref="Collision2D"/>. Messages go out after the whole pass, so handlers
/// may move, add or remove colliders.
/// </summary>
public sealed class ContactWorld2D
{
    readonly List<Collider2D> _colliders = new();
    readonly Dictionary<(int, int), Contact> _contacts = new();
    readonly List<(Contact Contact, Phase Phase)> _messages = new();
    readonly List<List<Vector2>> _outlines = new();
    readonly List<(Vector2 Center, float Radius)> _round = new();
    readonly List<(int, int)> _ended = new();
    readonly List<Component> _handlers = new();
    int _step;

    enum Phase { Enter, Stay, Exit }

    sealed class Contact(Collider2D a, Collider2D b, bool trigger)
    {
        public readonly Collider2D A = a, B = b;
        public readonly bool Trigger = trigger;
        public int Seen;
    }

    /// <summary>The colliders taking part.</summary>
    public IReadOnlyList<Collider2D> Colliders => _colliders;

    /// <summary>The number of contacts found by the last step.</summary>
    public int ContactCount => _contacts.Count;

    internal void Add(Collider2D collider)
    {
        if (!_colliders.Contains(collider)) _colliders.Add(collider);
    }

    internal void Remove(Collider2D collider) => _colliders.Remove(collider);

    /// <summary>Finds this step's contacts and sends the enter, stay and exit messages.</summary>
    public void Step()
    {
        _step++;
        int n = _colliders.Count;
        while (_outlines.Count < n) _outlines.Add(new List<Vector2>(4));
        _round.Clear();
        for (int i = 0; i < n; i++)
        {
            _outlines[i].Clear();
            _colliders[i].GetWorldShape(_outlines[i], out var c, out float r);
            _round.Add((c, r));
        }
        for (int i = 0; i < n; i++)
        {
            var a = _colliders[i];
            for (int j = i + 1; j < n; j++)
            {
                var b = _colliders[j];
                if (ReferenceEquals(a.SceneObject, b.SceneObject)) continue;
                if (!Shapes2D.Overlap(_outlines[i], _round[i].Center, _round[i].Radius, _outlines[j], _round[j].Center, _round[j].Radius)) continue;
                var key = a.InstanceId < b.InstanceId ? (a.InstanceId, b.InstanceId) : (b.InstanceId, a.InstanceId);
                if (_contacts.TryGetValue(key, out var contact)) _messages.Add((contact, Phase.Stay));
                else
                {
                    contact = new Contact(a, b, a.IsTrigger || b.IsTrigger);
                    _contacts.Add(key, contact);
                    _messages.Add((contact, Phase.Enter));
                }
                contact.Seen = _step;
            }
        }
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
                Send(contact.A, contact.B, contact.Trigger, phase);
                Send(contact.B, contact.A, contact.Trigger, phase);
            }
        }
        finally
        {
            _messages.Clear();
        }
    }

    void Send(Collider2D receiver, Collider2D other, bool trigger, Phase phase)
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
                    if (trigger && h is ITriggerHandler2D t)
                    {
                        if (phase == Phase.Enter) t.OnTriggerEnter2D(other);
                        else if (phase == Phase.Stay) t.OnTriggerStay2D(other);
                        else t.OnTriggerExit2D(other);
                    }
                    else if (!trigger && h is ICollisionHandler2D col)
                    {
                        record ??= MakeRecord(receiver, other);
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

    static Collision2D MakeRecord(Collider2D receiver, Collider2D other)
    {
        var a = receiver.WorldBounds.Center;
        var b = other.WorldBounds.Center;
        var d = a - b;
        var normal = d == Vector2.Zero ? Vector2.UnitY : Vector2.Normalize(d);
        return new Collision2D(other, receiver, (a + b) / 2, normal);
    }
}
