using System.Numerics;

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

    /// <summary>Walks the leaves whose boxes the ray meets within the visitor's current length.</summary>
    public void Raycast<TV>(Vector3 origin, Vector3 direction, float maxDistance, ref TV visitor) where TV : struct, IRayVisitor<T>
    {
        if (_root < 0) return;
        var inv = new Vector3(1f / direction.X, 1f / direction.Y, 1f / direction.Z);
        int top = 0;
        Push(ref top, _root);
        while (top > 0)
        {
            int id = _stack[--top];
            ref var n = ref _nodes[id];
            if (!RayBox(origin, inv, n.Min, n.Max, maxDistance)) continue;
            if (n.IsLeaf)
            {
                maxDistance = visitor.Visit(n.Item, maxDistance);
                if (maxDistance <= 0) return;
            }
            else
            {
                Push(ref top, n.Left);
                Push(ref top, n.Right);
            }
        }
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

    internal static bool RayBox(Vector3 o, Vector3 inv, Vector3 min, Vector3 max, float maxDistance)
    {
        var t1 = (min - o) * inv;
        var t2 = (max - o) * inv;
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);
        float enter = MathF.Max(MathF.Max(Nan0(lo.X, float.NegativeInfinity), Nan0(lo.Y, float.NegativeInfinity)), MathF.Max(Nan0(lo.Z, float.NegativeInfinity), 0f));
        float exit = MathF.Min(MathF.Min(Nan0(hi.X, float.PositiveInfinity), Nan0(hi.Y, float.PositiveInfinity)), MathF.Min(Nan0(hi.Z, float.PositiveInfinity), maxDistance));
        return enter <= exit;
    }

    // 0 * infinity (ray parallel to and on a slab face) counts as inside the slab.
    static float Nan0(float v, float inside) => float.IsNaN(v) ? inside : v;

    void Push(ref int top, int id)
    {
        if (top == _stack.Length) Array.Resize(ref _stack, top * 2);
        _stack[top++] = id;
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
