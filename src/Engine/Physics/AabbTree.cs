using System.Numerics;
using System.Runtime.Intrinsics;

namespace Engine.Physics;

/// <summary>Receives the items whose boxes a ray crosses; returns the ray length still wanted (shorter clips the walk, 0 stops it).</summary>
internal interface IRayVisitor<T>
{
    float Visit(T item, float maxDistance);
}

/// <summary>
/// A dynamic bounding-volume tree: each leaf holds an item and a box, each inner node the box around its two
/// children. Inserts pick the sibling that grows the tree's surface least and rotations keep it balanced, so
/// ray and box queries visit about log n nodes plus the leaves they actually touch.
/// </summary>
internal sealed class AabbTree<T>
{
    struct Node
    {
        public Vector3 Min, Max;
        public int Parent, Left, Right, Height;
        public T Item;
        public readonly bool IsLeaf => Left < 0;
    }

    Node[] _nodes = new Node[16];
    int _root = -1, _free = -1, _next;
    int[] _stack = new int[64];
    (int Node, float Enter)[] _entries = new (int, float)[64];

    public int Count { get; private set; }

    public int Insert(Vector3 min, Vector3 max, T item)
    {
        int leaf = Allocate();
        ref var n = ref _nodes[leaf];
        n.Min = min; n.Max = max; n.Item = item; n.Left = n.Right = -1; n.Height = 0;
        InsertLeaf(leaf);
        Count++;
        return leaf;
    }

    public void Remove(int leaf)
    {
        RemoveLeaf(leaf);
        Release(leaf);
        Count--;
    }

    /// <summary>Moves a leaf to a new box unless its stored box still contains it; returns whether it moved.</summary>
    public bool Update(int leaf, Vector3 min, Vector3 max, float margin)
    {
        ref var n = ref _nodes[leaf];
        if (Vector3.Min(n.Min, min) == n.Min && Vector3.Max(n.Max, max) == n.Max
            && Vector3.Distance(n.Min, min) + Vector3.Distance(n.Max, max) < margin * 8) return false;
        RemoveLeaf(leaf);
        n = ref _nodes[leaf];
        n.Min = min - new Vector3(margin);
        n.Max = max + new Vector3(margin);
        InsertLeaf(leaf);
        return true;
    }

    public T this[int leaf] => _nodes[leaf].Item;

    /// <summary>Walks the leaves whose boxes the ray meets within the visitor's current length, nearest box first.</summary>
    public void Raycast<TV>(Vector3 origin, Vector3 direction, float maxDistance, ref TV visitor) where TV : struct, IRayVisitor<T> =>
        Sweep(origin, direction, Vector3.Zero, maxDistance, ref visitor);

    /// <summary>
    /// Walks the leaves whose boxes a box of half size <paramref name="extent"/> meets while its centre moves along
    /// the ray: the ray against every node box grown by the extent. Children are entered nearest first and a node
    /// whose entry lies beyond the visitor's current length is skipped, so a first-hit walk stops early.
    /// </summary>
    public void Sweep<TV>(Vector3 origin, Vector3 direction, Vector3 extent, float maxDistance, ref TV visitor) where TV : struct, IRayVisitor<T>
    {
        if (_root < 0) return;
        var o = origin.AsVector128();
        var inv = Inverse(direction);
        var grow = extent.AsVector128();
        float enter = Entry(o, inv, grow, ref _nodes[_root], maxDistance);
        if (!(enter <= maxDistance)) return;
        int top = 0;
        PushEntry(ref top, _root, enter);
        while (top > 0)
        {
            var (id, at) = _entries[--top];
            if (at > maxDistance) continue;
            ref var n = ref _nodes[id];
            if (n.IsLeaf)
            {
                maxDistance = visitor.Visit(n.Item, maxDistance);
                if (maxDistance <= 0) return;
                continue;
            }
            float tl = Entry(o, inv, grow, ref _nodes[n.Left], maxDistance);
            float tr = Entry(o, inv, grow, ref _nodes[n.Right], maxDistance);
            // The nearer child goes on the stack last, so it is taken first.
            if (tl <= tr)
            {
                if (tr <= maxDistance) PushEntry(ref top, n.Right, tr);
                if (tl <= maxDistance) PushEntry(ref top, n.Left, tl);
            }
            else
            {
                if (tl <= maxDistance) PushEntry(ref top, n.Left, tl);
                if (tr <= maxDistance) PushEntry(ref top, n.Right, tr);
            }
        }
    }

    /// <summary>
    /// The inverse direction with each infinite component (a zero direction component) replaced by a huge finite
    /// one of the same sign: a ray lying on a slab face then gives 0 instead of 0 * infinity = NaN, and any other
    /// offset gives a value beyond every distance, so the slab test needs no NaN checks. The fourth lane is 0.
    /// </summary>
    static Vector128<float> Inverse(Vector3 direction)
    {
        const float Huge = 1e30f;
        var inv = Vector128.Create(1f) / direction.AsVector128();
        inv = Vector128.Min(Vector128.Max(inv, Vector128.Create(-Huge)), Vector128.Create(Huge));
        return inv.WithElement(3, 0f);
    }

    /// <summary>Where the ray enters the node's box grown by the extent within the distance; positive infinity when it misses.</summary>
    static float Entry(Vector128<float> origin, Vector128<float> inv, Vector128<float> grow, ref Node node, float maxDistance)
    {
        var t1 = (node.Min.AsVector128() - grow - origin) * inv;
        var t2 = (node.Max.AsVector128() + grow - origin) * inv;
        // The fourth lanes are 0: they clamp the entry at the ray's start; the exit's is set to the distance.
        var lo = Vector128.MinNative(t1, t2);
        var hi = Vector128.MaxNative(t1, t2).WithElement(3, maxDistance);
        lo = Vector128.MaxNative(lo, Vector128.Shuffle(lo, Vector128.Create(2, 3, 0, 1)));
        lo = Vector128.MaxNative(lo, Vector128.Shuffle(lo, Vector128.Create(1, 0, 3, 2)));
        hi = Vector128.MinNative(hi, Vector128.Shuffle(hi, Vector128.Create(2, 3, 0, 1)));
        hi = Vector128.MinNative(hi, Vector128.Shuffle(hi, Vector128.Create(1, 0, 3, 2)));
        float enter = lo.ToScalar(), exit = hi.ToScalar();
        return enter <= exit ? enter : float.PositiveInfinity;
    }

    /// <summary>Adds the items whose boxes overlap the given box.</summary>
    public void Query(Vector3 min, Vector3 max, List<T> results)
    {
        if (_root < 0) return;
        int top = 0;
        Push(ref top, _root);
        while (top > 0)
        {
            int id = _stack[--top];
            ref var n = ref _nodes[id];
            if (n.Min.X > max.X || n.Min.Y > max.Y || n.Min.Z > max.Z || n.Max.X < min.X || n.Max.Y < min.Y || n.Max.Z < min.Z) continue;
            if (n.IsLeaf) results.Add(n.Item);
            else
            {
                Push(ref top, n.Left);
                Push(ref top, n.Right);
            }
        }
    }

    void Push(ref int top, int id)
    {
        if (top == _stack.Length) Array.Resize(ref _stack, top * 2);
        _stack[top++] = id;
    }

    void PushEntry(ref int top, int id, float enter)
    {
        if (top == _entries.Length) Array.Resize(ref _entries, top * 2);
        _entries[top++] = (id, enter);
    }

    int Allocate()
    {
        if (_free >= 0)
        {
            int id = _free;
            _free = _nodes[id].Parent;
            _nodes[id] = default;
            _nodes[id].Parent = -1;
            return id;
        }
        if (_next == _nodes.Length) Array.Resize(ref _nodes, _nodes.Length * 2);
        _nodes[_next].Parent = -1;
        return _next++;
    }

    void Release(int id)
    {
        _nodes[id] = default;
        _nodes[id].Parent = _free;
        _nodes[id].Height = -1;
        _free = id;
    }

    static float Area(Vector3 min, Vector3 max)
    {
        var d = max - min;
        return 2f * (d.X * d.Y + d.Y * d.Z + d.Z * d.X);
    }

    void InsertLeaf(int leaf)
    {
        if (_root < 0)
        {
            _root = leaf;
            _nodes[leaf].Parent = -1;
            return;
        }
        var lmin = _nodes[leaf].Min;
        var lmax = _nodes[leaf].Max;
        int index = _root;
        while (!_nodes[index].IsLeaf)
        {
            ref var n = ref _nodes[index];
            float area = Area(n.Min, n.Max);
            float combined = Area(Vector3.Min(n.Min, lmin), Vector3.Max(n.Max, lmax));
            float cost = 2f * combined;
            float inherit = 2f * (combined - area);
            float costLeft = ChildCost(n.Left, lmin, lmax, inherit);
            float costRight = ChildCost(n.Right, lmin, lmax, inherit);
            if (cost < costLeft && cost < costRight) break;
            index = costLeft < costRight ? n.Left : n.Right;
        }
        int sibling = index;
        int oldParent = _nodes[sibling].Parent;
        int parent = Allocate();
        ref var p = ref _nodes[parent];
        p.Parent = oldParent;
        p.Min = Vector3.Min(lmin, _nodes[sibling].Min);
        p.Max = Vector3.Max(lmax, _nodes[sibling].Max);
        p.Height = _nodes[sibling].Height + 1;
        p.Left = sibling;
        p.Right = leaf;
        if (oldParent >= 0)
        {
            if (_nodes[oldParent].Left == sibling) _nodes[oldParent].Left = parent;
            else _nodes[oldParent].Right = parent;
        }
        else _root = parent;
        _nodes[sibling].Parent = parent;
        _nodes[leaf].Parent = parent;
        Refit(parent);
    }

    float ChildCost(int child, Vector3 lmin, Vector3 lmax, float inherit)
    {
        ref var c = ref _nodes[child];
        float grown = Area(Vector3.Min(c.Min, lmin), Vector3.Max(c.Max, lmax));
        return c.IsLeaf ? grown + inherit : grown - Area(c.Min, c.Max) + inherit;
    }

    void RemoveLeaf(int leaf)
    {
        if (leaf == _root)
        {
            _root = -1;
            return;
        }
        int parent = _nodes[leaf].Parent;
        int grand = _nodes[parent].Parent;
        int sibling = _nodes[parent].Left == leaf ? _nodes[parent].Right : _nodes[parent].Left;
        if (grand >= 0)
        {
            if (_nodes[grand].Left == parent) _nodes[grand].Left = sibling;
            else _nodes[grand].Right = sibling;
            _nodes[sibling].Parent = grand;
            Release(parent);
            Refit(grand);
        }
        else
        {
            _root = sibling;
            _nodes[sibling].Parent = -1;
            Release(parent);
        }
        _nodes[leaf].Parent = -1;
    }

    void Refit(int index)
    {
        while (index >= 0)
        {
            index = Balance(index);
            ref var n = ref _nodes[index];
            ref var l = ref _nodes[n.Left];
            ref var r = ref _nodes[n.Right];
            n.Height = 1 + Math.Max(l.Height, r.Height);
            n.Min = Vector3.Min(l.Min, r.Min);
            n.Max = Vector3.Max(l.Max, r.Max);
            index = n.Parent;
        }
    }

    /// <summary>Rotates the taller grandchild up when the two subtrees of <paramref name="a"/> differ by more than one level.</summary>
    int Balance(int a)
    {
        ref var na = ref _nodes[a];
        if (na.IsLeaf || na.Height < 2) return a;
        int b = na.Left, c = na.Right;
        int balance = _nodes[c].Height - _nodes[b].Height;
        if (balance > 1) return Rotate(a, c, b, true);
        if (balance < -1) return Rotate(a, b, c, false);
        return a;
    }

    // Lifts 'up' (a child of a) into a's place; a takes up's shorter child.
    int Rotate(int a, int up, int other, bool upIsRight)
    {
        ref var na = ref _nodes[a];
        ref var nu = ref _nodes[up];
        int f = nu.Left, g = nu.Right;
        nu.Left = a;
        nu.Parent = na.Parent;
        na.Parent = up;
        if (nu.Parent >= 0)
        {
            if (_nodes[nu.Parent].Left == a) _nodes[nu.Parent].Left = up;
            else _nodes[nu.Parent].Right = up;
        }
        else _root = up;
        int keep = _nodes[f].Height > _nodes[g].Height ? f : g;
        int give = keep == f ? g : f;
        nu.Right = keep;
        if (upIsRight) na.Right = give; else na.Left = give;
        _nodes[give].Parent = a;
        ref var no = ref _nodes[other];
        ref var ng = ref _nodes[give];
        na.Min = Vector3.Min(no.Min, ng.Min);
        na.Max = Vector3.Max(no.Max, ng.Max);
        na.Height = 1 + Math.Max(no.Height, ng.Height);
        ref var nk = ref _nodes[keep];
        nu.Min = Vector3.Min(na.Min, nk.Min);
        nu.Max = Vector3.Max(na.Max, nk.Max);
        nu.Height = 1 + Math.Max(na.Height, nk.Height);
        return up;
    }
}
