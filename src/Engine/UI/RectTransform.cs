using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The rectangle of a UI object within its parent's rectangle: anchors (fractions of the parent rectangle the
/// corners follow), a pivot (the fraction of its own rectangle its position is), the pivot's offset from the
/// anchors (<see cref="AnchoredPosition"/>) and the size beyond the anchors' span (<see cref="SizeDelta"/>).
/// Layout is applied at once: every change places the object's transform and, when its rectangle changed,
/// lays out its children and tells its graphics.
/// </summary>
[DisallowMultiple]
public sealed class RectTransform : Component, IHierarchyListener
{
    Vector2 _anchorMin = new(0.5f, 0.5f);
    Vector2 _anchorMax = new(0.5f, 0.5f);
    Vector2 _pivot = new(0.5f, 0.5f);
    Vector2 _anchoredPosition;
    Vector2 _sizeDelta = new(100, 100);
    Rect _lastRect = new(float.NaN, float.NaN, 0, 0);
    RectTransform? _parentRect;
    bool _parentKnown;

    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; Layout(); } } }

    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; Layout(); } } }

    public Vector2 Pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; Layout(); } } }

    /// <summary>The pivot's position relative to the reference point of the anchors (their span at the pivot's fraction).</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { if (_anchoredPosition != value) { _anchoredPosition = value; Layout(); } } }

    /// <summary>The size added to the span of the anchors: the whole size when both anchors are equal.</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { _sizeDelta = value; Layout(); } } }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var delta = value - OffsetMin;
            _sizeDelta -= delta;
            _anchoredPosition += delta * (Vector2.One - _pivot);
            Layout();
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var delta = value - OffsetMax;
            _sizeDelta += delta;
            _anchoredPosition += delta * _pivot;
            Layout();
        }
    }

    /// <summary>The rectangle in this object's local space (its pivot at the origin).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot * size, size);
        }
    }

    /// <summary>The width and height of <see cref="Rect"/>.</summary>
    public Vector2 Size => ParentRect is { } p ? (_anchorMax - _anchorMin) * p.Size + _sizeDelta : _sizeDelta;

    /// <summary>The rectangle of the parent object, or null at the top of a UI hierarchy.</summary>
    public RectTransform? ParentRect
    {
        get
        {
            if (!_parentKnown)
            {
                _parentRect = Transform.Parent?.SceneObject.GetComponent<RectTransform>();
                _parentKnown = true;
            }
            return _parentRect;
        }
    }

    /// <summary>Sets the anchors, pivot, position and size in one layout.</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        _anchoredPosition = anchoredPosition;
        _sizeDelta = sizeDelta;
        Layout();
    }

    /// <summary>Makes the size along one axis (0: x, 1: y) <paramref name="size"/>, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parent = ParentRect?.Size ?? Vector2.Zero;
        var d = _sizeDelta;
        if (axis == 0) d.X = size - parent.X * (_anchorMax.X - _anchorMin.X);
        else d.Y = size - parent.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = d;
    }

    /// <summary>The corners of <see cref="Rect"/> in local space: lower left, upper left, upper right, lower right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>The corners of <see cref="Rect"/> in world space, in the order of <see cref="GetLocalCorners"/>.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        var m = Transform.LocalToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    public Vector3[] WorldCorners
    {
        get
        {
            var c = new Vector3[4];
            GetWorldCorners(c);
            return c;
        }
    }

    /// <summary>
    /// The point of this rectangle's plane under a screen point, in local space: through <paramref name="camera"/>,
    /// or with the screen as world space when it is null (screen-space overlay). False when the ray misses the plane.
    /// </summary>
    public bool ScreenPointToLocalPoint(Vector2 screenPoint, Graphics.Camera? camera, out Vector2 localPoint)
    {
        localPoint = default;
        var m = Transform.LocalToWorldMatrix;
        var origin = new Vector3(m.M41, m.M42, m.M43);
        var normal = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, m));
        Vector3 world;
        if (camera is null)
        {
            if (MathF.Abs(normal.Z) < 1e-6f) return false;
            float z = origin.Z - ((screenPoint.X - origin.X) * normal.X + (screenPoint.Y - origin.Y) * normal.Y) / normal.Z;
            world = new Vector3(screenPoint, z);
        }
        else
        {
            var ray = camera.ScreenPointToRay(screenPoint);
            float denom = Vector3.Dot(ray.Direction, normal);
            if (MathF.Abs(denom) < 1e-6f) return false;
            float t = Vector3.Dot(origin - ray.Origin, normal) / denom;
            if (t < 0) return false;
            world = ray.GetPoint(t);
        }
        var local = Transform.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>Whether a screen point falls inside this rectangle (see <see cref="ScreenPointToLocalPoint"/>).</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint, Graphics.Camera? camera) =>
        ScreenPointToLocalPoint(screenPoint, camera, out var p) && Rect.Contains(p);

    /// <summary>Places the transform from the parent rectangle; lays out the children when this rectangle changed.</summary>
    public void ForceUpdateRectTransforms() => Layout(force: true);

    void Layout(bool force = false)
    {
        if (SceneObject is null) return;
        if (ParentRect is { } parent)
        {
            var pr = parent.Rect;
            var refMin = pr.Position + _anchorMin * pr.Size;
            var refMax = pr.Position + _anchorMax * pr.Size;
            var p = refMin + (refMax - refMin) * _pivot + _anchoredPosition;
            var lp = Transform.LocalPosition;
            if (lp.X != p.X || lp.Y != p.Y) Transform.LocalPosition = new Vector3(p, lp.Z);
        }
        var rect = Rect;
        if (!force && rect == _lastRect) return;
        _lastRect = rect;
        foreach (var c in SceneObject._components)
            if (c is IRectChangedListener l) l.OnRectTransformDimensionsChange();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
            t.GetChild(i).SceneObject.GetComponent<RectTransform>()?.Layout(force);
    }

    void IHierarchyListener.OnHierarchyChanged()
    {
        var before = _parentRect;
        _parentKnown = false;
        if (ReferenceEquals(before, ParentRect)) return;
        Layout(force: true);
        if (before is not null && !before.IsDestroyed) LayoutRebuilder.MarkLayoutForRebuild(before);
        LayoutRebuilder.MarkLayoutForRebuild(this);
    }

    private protected override void OnAttached() => Layout(force: true);

    private protected override void ResetEngineState()
    {
        _parentKnown = false;
        _parentRect = null;
        _lastRect = new Rect(float.NaN, float.NaN, 0, 0);
    }
}

/// <summary>A component told when the rectangle of its object changed size or pivot.</summary>
internal interface IRectChangedListener
{
    void OnRectTransformDimensionsChange();
}
