using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// The enabled colliders of one world in a bounding-volume tree, the queries against them, the layer collision
/// matrix and the fixed-step simulation of rigid bodies. Colliders whose transform or shape changed are refitted
/// in the tree before the next query or step, so a query costs about the log of the collider count.
/// </summary>
public sealed partial class PhysicsWorld
{
    const float Margin = 0.05f;

    readonly AabbTree<Collider> _tree = new();
    readonly List<Collider> _moved = new();
    readonly uint[] _ignore = new uint[32];
    readonly List<Collider> _candidates = new();
    readonly List<CharacterController> _controllers = new();

    /// <summary>The acceleration every rigid body that uses gravity gets.</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Whether queries that say <see cref="QueryTriggerInteraction.UseGlobal"/> find trigger colliders.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>The number of colliders taking part.</summary>
    public int ColliderCount => _tree.Count;

    /// <summary>Switches collisions between two layers off (true) or on again (false); both directions.</summary>
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        if (ignore)
        {
            _ignore[layer1] |= 1u << layer2;
            _ignore[layer2] |= 1u << layer1;
        }
        else
        {
            _ignore[layer1] &= ~(1u << layer2);
            _ignore[layer2] &= ~(1u << layer1);
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        return (_ignore[layer1] & (1u << layer2)) != 0;
    }

    internal bool LayersCollide(int a, int b) => (_ignore[a & 31] & (1u << (b & 31))) == 0;

    static void CheckLayer(int layer)
    {
        if ((uint)layer >= 32) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are numbered 0 to 31.");
    }

    // ---- membership ----

    internal void Add(Collider c)
    {
        if (c.Owner is not null) return;
        c.Owner = this;
        var b = c.ComputeBounds();
        c.Proxy = _tree.Insert(b.Min - new Vector3(Margin), b.Max + new Vector3(Margin), c);
        Watch(c.Transform);
        if (c is CharacterController cc) _controllers.Add(cc);
    }

    internal void Remove(Collider c)
    {
        if (!ReferenceEquals(c.Owner, this)) return;
        _tree.Remove(c.Proxy);
        c.Proxy = -1;
        c.Owner = null;
        if (c.Moved) _moved.Remove(c);
        c.Moved = false;
        if (c is CharacterController cc) _controllers.Remove(cc);
        ForgetContacts(c);
    }

    internal void MarkMoved(Collider c)
    {
        if (c.Moved || c.Owner is null) return;
        c.Moved = true;
        _moved.Add(c);
    }

    void Watch(Transform t)
    {
        if (t.ShapeListener is null) t.ShapeListener = new ShapeWatch(t.SceneObject, this);
    }

    /// <summary>Refits the colliders that moved since the last query.</summary>
    internal void Sync()
    {
        for (int i = 0; i < _moved.Count; i++)
        {
            var c = _moved[i];
            c.Moved = false;
            if (c.Owner is null) continue;
            var b = c.ComputeBounds();
            _tree.Update(c.Proxy, b.Min, b.Max, Margin);
        }
        _moved.Clear();
    }

    sealed class ShapeWatch(SceneObject obj, PhysicsWorld world) : ITransformListener
    {
        public void OnTransformChanged()
        {
            foreach (var c in obj._components)
                if (c is Collider col && ReferenceEquals(col.Owner, world)) world.MarkMoved(col);
        }
    }

    /// <summary>The colliders whose tree boxes overlap the box.</summary>
    internal void Candidates(Bounds box, List<Collider> results)
    {
        Sync();
        _tree.Query(box.Min, box.Max, results);
    }

    // ---- filters ----

    bool Accepts(Collider c, int layerMask, QueryTriggerInteraction triggers)
    {
        if ((layerMask & (1 << c.SceneObject.Layer)) == 0) return false;
        if (!c.IsTrigger) return true;
        return triggers == QueryTriggerInteraction.Collide || (triggers == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);
    }
}
