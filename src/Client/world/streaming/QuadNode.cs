using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Client.Shell;
using Engine;
using Engine.Graphics;

namespace SceneSplit;

/// <summary>
/// One cell of the quadtree: its box (the cell at first, later tightened to its content), the records it holds
/// and its four children over the ground plane (the vertical extent is never split).
/// </summary>
[SuppressMessage("Design", "CA1051", Justification = "The tree and its tools read the node's fields directly.")]
public sealed class QuadNode
{
    /// <summary>The child directions as (x sign, z sign).</summary>
    public static readonly (int x, int z)[] bit = [(-1, 1), (1, 1), (-1, -1), (1, -1)];

    // Shared by all insertions (main thread only) and cleared after each use.
    static readonly Dictionary<QuadObjData, int> s_holders = new(ReferenceEqualityComparer.Instance);

    public Bounds bound;
    public int myDepth;
    public QuadTree quadTree;
    public List<QuadObjData> datas = new();
    public QuadNode[]? childs;
    public bool isActive;
    public string name;

    public QuadNode(QuadTree tree, Bounds bound, int depth, string name)
    {
        quadTree = tree;
        this.bound = bound;
        myDepth = depth;
        this.name = name;
    }

    /// <summary>
    /// Puts the record into every deepest cell it overlaps; where it covers all children of a node, the node holds it
    /// once instead.
    /// </summary>
    public void InstanceData(QuadObjData data)
    {
        if (myDepth < quadTree.maxDepth && childs is null) CreateChildren();
        if (childs is null)
        {
            datas.Add(data);
            return;
        }
        foreach (var child in childs)
            if (child.bound.Intersects(data.bounds)) child.InstanceData(data);
        Lift();
    }

    void CreateChildren()
    {
        var c = bound.Center;
        var s = bound.Size;
        childs = new QuadNode[quadTree.maxChildCount];
        for (int i = 0; i < childs.Length; i++)
        {
            var center = new Vector3(c.X + bit[i].x * s.X * 0.25f, c.Y, c.Z + bit[i].z * s.Z * 0.25f);
            childs[i] = new QuadNode(quadTree, new Bounds(center, new Vector3(s.X * 0.5f, s.Y, s.Z * 0.5f)), myDepth + 1, string.Format(null, "{0}|{1}", name, i));
        }
    }

    // Every record that all children hold moves up into this node.
    void Lift()
    {
        var kids = childs!;
        foreach (var child in kids)
            foreach (var d in child.datas)
                s_holders[d] = s_holders.TryGetValue(d, out int n) ? n + 1 : 1;
        foreach (var (d, n) in s_holders)
        {
            if (n != kids.Length) continue;
            foreach (var child in kids) child.datas.Remove(d);
            datas.Add(d);
        }
        s_holders.Clear();
    }

    /// <summary>Whether neither this node nor any descendant holds a record.</summary>
    public bool IsEmpty()
    {
        if (datas.Count > 0) return false;
        if (childs is not null)
            foreach (var child in childs)
                if (!child.IsEmpty()) return false;
        return true;
    }

    /// <summary>Drops empty children (walked from the last to the first, and kept in that order) and prunes the rest.</summary>
    public void ClearEmpty()
    {
        if (childs is null) return;
        var kept = new List<QuadNode>(childs.Length);
        for (int i = childs.Length - 1; i >= 0; i--)
        {
            if (childs[i].IsEmpty()) continue;
            childs[i].ClearEmpty();
            kept.Add(childs[i]);
        }
        childs = kept.Count == 0 ? null : kept.ToArray();
    }

    /// <summary>
    /// Tightens the boxes, children first: a node takes the vertical range of its content and, across the ground, the
    /// overlap of its content with its cell. Returns the content box.
    /// </summary>
    public Bounds CalculateBounds()
    {
        var content = default(Bounds);
        foreach (var d in datas) PluginsTool.EncapsulateBounds(ref content, d.bounds);
        if (childs is not null)
            foreach (var child in childs) PluginsTool.EncapsulateBounds(ref content, child.CalculateBounds());
        var cMin = content.Min;
        var cMax = content.Max;
        var nMin = bound.Min;
        var nMax = bound.Max;
        var min = new Vector3(MathF.Max(cMin.X, nMin.X), cMin.Y, MathF.Max(cMin.Z, nMin.Z));
        var max = new Vector3(MathF.Min(cMax.X, nMax.X), cMax.Y, MathF.Min(cMax.Z, nMax.Z));
        bound = Bounds.FromMinMax(min, Vector3.Max(min, max));
        return content;
    }

    /// <summary>
    /// The visibility walk: a node whose box meets the frustum becomes active and is listed as seen, then its children
    /// are visited; a node out of view hides itself and its active descendants.
    /// </summary>
    public void TriggerMove(Plane[] planes, HashSet<QuadNode> seen)
    {
        if (!GeometryUtility.TestPlanesAABB(planes, bound))
        {
            Hide();
            return;
        }
        isActive = true;
        seen.Add(this);
        if (childs is null) return;
        foreach (var child in childs) child.TriggerMove(planes, seen);
    }

    void Hide()
    {
        if (!isActive) return;
        isActive = false;
        if (childs is null) return;
        foreach (var child in childs) child.Hide();
    }

    /// <summary>Calls <paramref name="visit"/> for this node and every descendant.</summary>
    public void Walk(Action<QuadNode> visit)
    {
        ArgumentNullException.ThrowIfNull(visit);
        visit(this);
        if (childs is null) return;
        foreach (var child in childs) child.Walk(visit);
    }

    /// <summary>True when the box spans at least <paramref name="largerSize"/> halves of this node's cell in x and in z.</summary>
    public bool IsLargerThanChild(Bounds box, float largerSize) =>
        box.Size.X >= bound.Size.X * 0.5f * largerSize && box.Size.Z >= bound.Size.Z * 0.5f * largerSize;

    /// <summary>The old visibility walk: every record's instance of a node is shown exactly when the node's box is seen.</summary>
    public void TriggerMoveOld(Plane[] planes)
    {
        bool seen = GeometryUtility.TestPlanesAABB(planes, bound);
        foreach (var d in datas)
            if (EngineObject.IsAlive(d.prefab)) d.prefab!.SetActive(seen);
        if (childs is null) return;
        foreach (var child in childs) child.TriggerMoveOld(planes);
    }

    /// <summary>Lifts, children first, every record held by all children of a node into the node.</summary>
    public void CombineChilds()
    {
        if (childs is null) return;
        foreach (var child in childs) child.CombineChilds();
        Lift();
    }

    /// <summary>Editor drawing; nothing at run time.</summary>
    [SuppressMessage("Performance", "CA1822", Justification = "An instance operation of the tree, drawn only in the editor.")]
    public void DrawBound() { }
}
