using System.Numerics;
using Engine.Graphics;
using Engine.Platform;

namespace Engine.UI;

/// <summary>
/// The root of a UI hierarchy: its graphics are batched and drawn by the pipeline. A root canvas in a screen
/// mode sizes its rectangle to the screen (or its camera's pixel rectangle) divided by <see cref="ScaleFactor"/>.
/// A canvas under another canvas draws with it unless it overrides sorting, then it is drawn on its own with its
/// own sorting layer and order.
/// </summary>
[DisallowMultiple]
public sealed class Canvas : Behaviour, IHierarchyListener
{
    RenderMode _renderMode;
    Camera? _worldCamera;
    float _planeDistance = 100;
    float _scaleFactor = 1;
    int _sortingOrder;
    int _sortingLayerId;
    bool _overrideSorting;
    Canvas? _parentCanvas;
    bool _parentKnown;
    internal CanvasBatcher Batcher = new();
    internal int _registration;

    public RenderMode RenderMode
    {
        get => _renderMode;
        set { if (_renderMode != value) { _renderMode = value; Changed(); } }
    }

    /// <summary>The camera of a camera-mode canvas.</summary>
    public Camera? WorldCamera
    {
        get => _worldCamera;
        set { if (!ReferenceEquals(_worldCamera, value)) { _worldCamera = value; Changed(); } }
    }

    /// <summary>The distance from the camera of a camera-mode canvas's plane.</summary>
    public float PlaneDistance
    {
        get => _planeDistance;
        set => _planeDistance = value;
    }

    /// <summary>Screen pixels per canvas unit of a root screen canvas.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "The scale factor is positive.");
            _scaleFactor = value;
        }
    }

    /// <summary>Sprite pixels per canvas unit at a scale factor of 1 (native sizes of images).</summary>
    public float ReferencePixelsPerUnit { get; set; } = 100;

    /// <summary>The order among canvases of the same sorting layer (lower first).</summary>
    public int SortingOrder
    {
        get => IsRootCanvas || _overrideSorting ? _sortingOrder : RootCanvas.SortingOrder;
        set { if (_sortingOrder != value) { _sortingOrder = value; World.Current.UI.SortDirty = true; } }
    }

    public int SortingLayerID
    {
        get => IsRootCanvas || _overrideSorting ? _sortingLayerId : RootCanvas.SortingLayerID;
        set { if (_sortingLayerId != value) { _sortingLayerId = value; World.Current.UI.SortDirty = true; } }
    }

    public string SortingLayerName
    {
        get => SortingLayer.IDToName(SortingLayerID);
        set
        {
            int id = SortingLayer.NameToID(value);
            if (id < 0) throw new ArgumentException($"There is no sorting layer '{value}'; the layers are: {string.Join(", ", SortingLayer.Names)}.", nameof(value));
            SortingLayerID = id;
        }
    }

    /// <summary>A nested canvas drawn on its own, sorted by its own layer and order.</summary>
    public bool OverrideSorting
    {
        get => _overrideSorting;
        set { if (_overrideSorting != value) { _overrideSorting = value; Changed(); } }
    }

    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The nearest enabled canvas above this object, or null.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            if (!_parentKnown)
            {
                _parentCanvas = Transform.Parent is { } p ? FindFor(p) : null;
                _parentKnown = true;
            }
            return _parentCanvas;
        }
    }

    public bool IsRootCanvas => ParentCanvas is null;

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas is { } p) c = p;
            return c;
        }
    }

    /// <summary>The canvas that batches this canvas's graphics: itself when root or overriding sorting.</summary>
    public Canvas DrawCanvas
    {
        get
        {
            var c = this;
            while (!c._overrideSorting && c.ParentCanvas is { } p) c = p;
            return c;
        }
    }

    /// <summary>The render mode in effect (a nested canvas takes its root's; a camera canvas without a camera is an overlay).</summary>
    public RenderMode EffectiveRenderMode
    {
        get
        {
            var root = RootCanvas;
            return root._renderMode == RenderMode.ScreenSpaceCamera && root._worldCamera is null ? RenderMode.ScreenSpaceOverlay : root._renderMode;
        }
    }

    /// <summary>The camera a canvas is drawn with: null for overlays.</summary>
    public Camera? RenderCamera => EffectiveRenderMode == RenderMode.ScreenSpaceOverlay ? null : RootCanvas._worldCamera;

    /// <summary>The number of draw calls of the last rebuild of this canvas's batches.</summary>
    public int BatchCount => Batcher.Batches.Count;

    /// <summary>The batches of this canvas as drawn (a draw canvas only).</summary>
    public IReadOnlyList<CanvasBatch> Batches => Batcher.Batches;

    /// <summary>The nearest enabled canvas at or above <paramref name="transform"/>, or null.</summary>
    public static Canvas? FindFor(Transform? transform)
    {
        for (var t = transform; t is not null; t = t.Parent)
            foreach (var c in t.SceneObject._components)
                if (c is Canvas canvas && canvas.Enabled && !canvas.IsDestroyed) return canvas;
        return null;
    }

    /// <summary>Brings the layout and batches of every canvas of the current world up to date now.</summary>
    public static void ForceUpdateCanvases() => World.Current.UI.Update(World.Current.Screen);

    protected internal override void OnEnable()
    {
        _ = RectTransform;
        World.Current.UI.Register(this);
        InvalidateBelow();
    }

    protected internal override void OnDisable()
    {
        World.Current.UI.Unregister(this);
        InvalidateBelow();
    }

    /// <summary>Places and sizes a root screen canvas; nothing is set when nothing changed.</summary>
    internal void DriveRootRect(ScreenState screen)
    {
        if (!IsRootCanvas || _renderMode == RenderMode.WorldSpace) return;
        var rt = RectTransform;
        var cam = _renderMode == RenderMode.ScreenSpaceCamera ? _worldCamera : null;
        Vector2 pixels = cam is null ? new Vector2(screen.Width, screen.Height) : new Vector2(cam.PixelRect.Width, cam.PixelRect.Height);
        var size = pixels / _scaleFactor;
        if (rt.AnchorMin != Vector2.Zero || rt.AnchorMax != Vector2.Zero || rt.SizeDelta != size)
            rt.Set(Vector2.Zero, Vector2.Zero, rt.Pivot, rt.AnchoredPosition, size);
        Vector3 position;
        Quaternion rotation;
        float scale;
        if (cam is null)
        {
            position = new Vector3(pixels * rt.Pivot, 0);
            rotation = Quaternion.Identity;
            scale = _scaleFactor;
        }
        else
        {
            var ct = cam.Transform;
            rotation = ct.Rotation;
            float height = cam.Orthographic ? 2 * cam.OrthographicSize : 2 * _planeDistance * MathF.Tan(cam.FieldOfView * 0.5f * MathEx.Deg2Rad);
            scale = height / MathF.Max(size.Y, 1e-6f);
            var pivotOffset = (rt.Pivot - new Vector2(0.5f, 0.5f)) * size * scale;
            position = ct.Position + ct.Forward * _planeDistance + ct.Right * pivotOffset.X + ct.Up * pivotOffset.Y;
        }
        var t = Transform;
        if (Vector3.DistanceSquared(t.Position, position) > 1e-10f) t.Position = position;
        if (MathF.Abs(Quaternion.Dot(t.Rotation, rotation)) < 1 - 1e-7f) t.Rotation = rotation;
        var s = new Vector3(scale);
        if (t.LocalScale != s) t.LocalScale = s;
    }

    internal void GraphicChanged(Graphic g) => DrawCanvas.Batcher.VerticesDirty = true;

    internal void MarkBatchesDirty()
    {
        DrawCanvas.Batcher.StructureDirty = true;
        RootCanvas.HitVersion++;
    }

    /// <summary>Counts the changes below this root canvas that move, size, add or remove raycast targets.</summary>
    internal int HitVersion;

    void Changed()
    {
        if (!IsActiveAndEnabled) return;
        World.Current.UI.Refresh(this);
        InvalidateBelow();
    }

    /// <summary>Graphics and canvases below this one look their canvas up again; the batches are rebuilt.</summary>
    void InvalidateBelow()
    {
        Invalidate(Transform);
        ParentCanvas?.MarkBatchesDirty();
        Batcher.StructureDirty = true;
        HitVersion++;
    }

    static void Invalidate(Transform t)
    {
        foreach (var c in t.SceneObject._components)
            if (c is IHierarchyListener l and (Graphic or Canvas or CanvasGroup or RectMask or Mask)) l.OnHierarchyChanged();
        for (int i = 0; i < t.ChildCount; i++) Invalidate(t.GetChild(i));
    }

    void IHierarchyListener.OnHierarchyChanged()
    {
        _parentKnown = false;
        if (IsActiveAndEnabled) World.Current.UI.Refresh(this);
        Batcher.StructureDirty = true;
    }

    private protected override void ResetEngineState()
    {
        base.ResetEngineState();
        _parentKnown = false;
        _parentCanvas = null;
        Batcher = new CanvasBatcher();
    }
}
