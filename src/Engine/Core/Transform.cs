/*
 * Stores a transform's local position, rotation and scale, and derives world values from the
 * parent chain. The world matrix is cached: changes go through MarkDirty, which marks the whole
 * subtree stale and tells listeners, and the next read of WorldMatrix recomputes it, parents
 * first. World-space setters convert their value into the parent's space and store it as local.
 * SetParent keeps the child lists, scene roots, active state and hierarchy listeners in step with
 * the parent link.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Position, rotation and scale of an object, and its place in the hierarchy.</summary>
public sealed partial class Transform : Component
{
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Transform? _parent;
    readonly SlotList<Transform, ChildSlot> _children = new();
    internal int _childSlot = -1;   // index in the parent's children

    Matrix4x4 _localToWorld = Matrix4x4.Identity;
    /// <summary>
    /// A matrix is computed from up-to-date ancestors, and a change marks all descendants, so a
    /// clean flag means the cached product still holds.
    /// </summary>
    bool _worldDirty = true;

    /// <summary>Bumped each time this transform's world matrix may have changed (renderers cache against it).</summary>
    public int Version { get; private set; }

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // Normalised on entry because the rotation maths, such as Quaternion.Inverse and the
        // matrix conversion, is used as for unit quaternions.
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as euler angles in degrees (applied Z, then X, then Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathEx.ToEulerDegrees(_localRotation);
        set => LocalRotation = MathEx.FromEulerDegrees(value);
    }

    public Vector3 Position
    {
        get => _parent is null ? _localPosition : Vector3.Transform(_localPosition, _parent.LocalToWorldMatrix);
        // The value is taken through the inverse of the parent's matrix, so the parent's scale
        // counts: world x = 6 under a parent at the origin with scale 2 is stored as local x = 3.
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        // The right-hand quaternion applies first, so the local rotation comes before the
        // parent's. This climbs the chain on each read and does not use the cached matrix.
        get => _parent is null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathEx.ToEulerDegrees(Rotation);
        set => Rotation = MathEx.FromEulerDegrees(value);
    }

    /// <summary>Approximate world scale (exact without skew).</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathEx.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>Local to world matrix (row-vector convention of System.Numerics: v * M).</summary>
    public Matrix4x4 LocalToWorldMatrix => WorldMatrix;

    /// <summary>The local to world matrix in place, brought up to date first (no copy for hot loops).</summary>
    internal ref readonly Matrix4x4 WorldMatrix
    {
        get
        {
            if (_worldDirty) UpdateWorldMatrix();
            // The reference points at the field itself, so a later update shows through it; copy
            // the value to keep a snapshot.
            return ref _localToWorld;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    void UpdateWorldMatrix()
    {
        // With row vectors the leftmost factor applies first: scale, then rotation, then
        // translation, then the parent's matrix.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        // Reading the parent's WorldMatrix updates it if stale, so the recursion climbs only until
        // it meets a clean ancestor.
        _localToWorld = _parent is null ? local : local * _parent.WorldMatrix;
        _worldDirty = false;
        if (_mirrors is not null) MirrorsWrite(_localToWorld);
    }

    /// <summary>
    /// Inverted anew on each call, so keep the result when converting many points. A matrix without
    /// an inverse, as with a zero scale on an axis, gives identity.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);

    /// <summary>Rotates a direction (no scale).</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);

    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    /// <summary>Rotates and scales a vector (no translation).</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocalMatrix);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// A local delta is rotated but not scaled, so its length is in world units either way.
    /// </summary>
    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathEx.FromEulerDegrees(eulerDegrees);
        // Multiplying on the left turns about the world axes; on the right, as below, about the
        // transform's own axes.
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        // A target within about 1e-6 units gives no usable direction, so the rotation is left as
        // it is.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathEx.LookRotation(dir, up);
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: to the scene root). With
    /// <paramref name="worldPositionStays"/> the world position, rotation and scale are kept.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, _parent)) return;
        // IsChildOf counts the transform itself, so this also refuses making it its own parent. A
        // cycle would make the walks up the chain endless.
        if (parent is not null && parent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{parent.Name}'.");

        Vector3 worldPos = default;
        Quaternion worldRot = default;
        Vector3 worldScale = default;
        if (worldPositionStays)
        {
            // Must be read before the link changes, since these getters go through the old parent.
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }

        var owner = SceneObject;
        if (_parent is null) owner.Scene?.RemoveRoot(owner);
        else _parent._children.Remove(this);

        _parent = parent;
        if (parent is null)
        {
            // An object that has no scene yet joins the active one.
            var scene = owner.Scene ?? World.Current.Scenes.ActiveScene;
            scene.AddRoot(owner);
            owner.Scene = scene;
        }
        else
        {
            parent._children.Add(this);
            // The whole subtree moves to the new parent's scene.
            owner.SetSceneRecursive(parent.SceneObject.Scene);
        }

        if (worldPositionStays)
        {
            // Fields are written directly so that the single MarkDirty below covers all three, and
            // also the case where local values stay and only the parent changed.
            _localPosition = parent is null ? worldPos : parent.InverseTransformPoint(worldPos);
            _localRotation = parent is null ? worldRot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
            var ps = parent?.LossyScale ?? Vector3.One;
            // Undoes the parent's scale per axis: world scale 6 under a parent scale of 2 becomes
            // a local 3.
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        MarkDirty();

        // Runs after relinking, because the active state depends on the new parent's; listeners
        // are told last and see the finished hierarchy.
        owner.UpdateActiveInHierarchy(owner.ParentActive && owner.ActiveSelf);
        NotifyHierarchyChanged();
    }

    /// <summary>
    /// A parent axis scaled to zero gives 0 here instead of infinity or NaN.
    /// </summary>
    static float Div(float a, float b) => b == 0 ? 0 : a / b;

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it returns true when asked about itself.
        for (var t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    public int GetSiblingIndex() => _parent is null ? SceneObject.Scene?.IndexOfRoot(SceneObject) ?? 0 : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) { SceneObject.Scene?.MoveRoot(SceneObject, index); return; }
        // Insert first takes out an item already in the list, so the index counts positions among
        // the other children, and it is clamped to the ends.
        _parent._children.Insert(index, this);
        NotifyHierarchyChanged();
    }

    /// <summary>Tells the hierarchy listeners of this object and of every descendant that the parent chain or sibling order changed.</summary>
    void NotifyHierarchyChanged()
    {
        foreach (var c in SceneObject._components)
            if (c is IHierarchyListener l) l.OnHierarchyChanged();
        foreach (var child in _children) child.NotifyHierarchyChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a path of child names separated by "/" (".." goes up).</summary>
    public Transform? Find(string path)
    {
        var current = this;
        int start = 0;
        // Start may equal the length after a trailing slash: for "a/" the second round finds an
        // empty part and ends on "a".
        while (current is not null && start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            var part = slash < 0 ? path.AsSpan(start) : path.AsSpan(start, slash - start);
            // Empty parts are skipped, so "a//b" finds the same as "a/b", and an empty path
            // returns this transform.
            if (part.Length == 0) { if (slash < 0) break; start = slash + 1; continue; }
            // Going up from a root gives null, which ends the loop and is returned.
            if (part.SequenceEqual("..")) current = current._parent;
            else current = current.FindChild(part);
            if (slash < 0) break;
            start = slash + 1;
        }
        return current;
    }

    Transform? FindChild(ReadOnlySpan<char> name)
    {
        // Looks at direct children only; with equal names the first in sibling order wins.
        foreach (var c in _children)
            if (name.SequenceEqual(c.SceneObject.Name)) return c;
        return null;
    }

    public void DetachChildren()
    {
        // SetParent removes the child from this list, so walking backwards keeps the remaining
        // indices valid.
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].SetParent(null, true);
    }

    internal SlotList<Transform, ChildSlot> ChildrenList => _children;

    /// <summary>
    /// Changes one side of the link only; the caller must see to the child's parent reference,
    /// dirty state and notifications. ClearParentUnsafe is the matching other side.
    /// </summary>
    internal void RemoveChildUnsafe(Transform child) => _children.Remove(child);

    internal void ClearParentUnsafe() => _parent = null;

    /// <summary>Told each time this transform's world matrix may have changed (one listener: the object's UI graphic).</summary>
    internal ITransformListener? Listener;

    /// <summary>Told each time this transform's world matrix may have changed (the physics world, for the object's colliders).</summary>
    internal ITransformListener? ShapeListener;

    void MarkDirty()
    {
        // Mirrors hear only of the change from clean to stale. The rest runs even when already
        // stale, because Version and the listeners must register each change, down through the
        // descendants.
        if (!_worldDirty)
        {
            _worldDirty = true;
            if (_mirrors is not null) MirrorsStale();
        }
        Version++;
        Listener?.OnTransformChanged();
        ShapeListener?.OnTransformChanged();
        foreach (var c in _children) c.MarkDirty();
    }

    internal void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        MarkDirty();
    }
}

/// <summary>
/// Keeps the index in the transform itself, which suffices because a transform belongs to at most
/// one parent's list at a time.
/// </summary>
internal struct ChildSlot : ISlot<Transform> { public static ref int Of(Transform t) => ref t._childSlot; }
