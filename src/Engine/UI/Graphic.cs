using System.Numerics;
using Engine.Graphics;

namespace Engine.UI;

/// <summary>
/// Something drawn by a canvas: a colour, a material and a mesh in the space of its rectangle. The mesh is
/// rebuilt only when marked dirty (its colour, rectangle or content changed), then its mesh modifiers run in
/// component order; the canvas batches the result with its neighbours in hierarchy order.
/// </summary>
[DisallowMultiple]
public abstract class Graphic : Behaviour, IHierarchyListener, IRectChangedListener, ITransformListener
{
    static readonly Lazy<Material> s_defaultMaterial = new(() => new Material(Shader.Find("Engine/UI/Default")!) { Name = "UI Default" });
    [ThreadStatic] static VertexHelper? s_helper;

    Color _color = Color.White;
    Color _tint = Color.White;
    internal ColorFade _fade;
    internal bool _fading;
    internal bool _tintDirty;
    Material? _material;
    RectTransform? _rect;
    Canvas? _canvas;
    bool _canvasKnown;
    internal bool _verticesDirty = true;
    internal List<UIVertex> _vertices = new();
    internal List<int> _indices = new();

    /// <summary>The material the UI draws with when a graphic sets none ("Engine/UI/Default").</summary>
    public static Material DefaultMaterial => s_defaultMaterial.Value;

    /// <summary>The tint multiplied into every vertex colour.</summary>
    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>
    /// The colour the canvas multiplies into this graphic's vertices on top of <see cref="Color"/> (a selectable's
    /// state colour, set by <see cref="CrossFadeColor"/>): white unless tinted. Changing it refills the graphic's
    /// batch without rebuilding its mesh.
    /// </summary>
    public Color TintColor
    {
        get => _tint;
        private set
        {
            if (_tint == value) return;
            _tint = value;
            _tintDirty = true;
            Canvas?.GraphicChanged(this);
        }
    }

    /// <summary>Whether the tint is still fading towards the target of the last <see cref="CrossFadeColor"/>.</summary>
    public bool IsFading => _fading;

    /// <summary>
    /// Moves <see cref="TintColor"/> to <paramref name="targetColor"/> linearly over <paramref name="duration"/>
    /// seconds of unscaled time (<paramref name="ignoreTimeScale"/>) or game time, from the tint it has now; a
    /// duration of 0 or less, or a graphic that is not enabled, takes it at once. Without
    /// <paramref name="useAlpha"/> the tint keeps its alpha. A new fade replaces the one running.
    /// </summary>
    public void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        if (!useAlpha) targetColor.A = _tint.A;
        var ui = World.Current.UI;
        if (!(duration > 0) || !IsActiveAndEnabled || targetColor == _tint)
        {
            if (_fading) ui.StopFade(this);
            TintColor = targetColor;
            return;
        }
        _fade = new ColorFade
        {
            From = _tint, To = targetColor, Duration = duration, IgnoreTimeScale = ignoreTimeScale,
            Start = ColorFade.Now(World.Current.Time, ignoreTimeScale),
        };
        if (!_fading) ui.StartFade(this);
    }

    /// <summary>Advances the running fade to <paramref name="time"/>'s clock; false once it reached its target.</summary>
    internal bool AdvanceFade(TimeState time)
    {
        var (color, done) = _fade.At(ColorFade.Now(time, _fade.IgnoreTimeScale));
        if (!IsActiveAndEnabled) (color, done) = (_fade.To, true);
        TintColor = color;
        if (done) _fading = false;
        return !done;
    }

    /// <summary>The material drawn with (the default UI material unless set; setting null goes back to the default).</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public virtual Material Material
    {
        get => _material ?? DefaultMaterial;
        set
        {
            if (ReferenceEquals(_material, value)) return;
            _material = value;
            SetMaterialDirty();
        }
    }

    /// <summary>The texture drawn (white when the graphic has none).</summary>
    public virtual Texture? MainTexture => null;

    /// <summary>Whether pointer raycasts can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The rectangle of this object (added when missing).</summary>
    public RectTransform RectTransform => _rect ??= SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The nearest canvas at or above this object, or null.</summary>
    public Canvas? Canvas
    {
        get
        {
            if (!_canvasKnown)
            {
                _canvas = Canvas.FindFor(Transform);
                _canvasKnown = true;
            }
            return _canvas;
        }
    }

    /// <summary>How many times the mesh was rebuilt.</summary>
    public int RebuildCount { get; private set; }

    /// <summary>The vertices of the last rebuild, in the graphic's local space.</summary>
    public IReadOnlyList<UIVertex> Vertices => _vertices;

    public IReadOnlyList<int> Indices => _indices;

    public void SetVerticesDirty()
    {
        _verticesDirty = true;
        Canvas?.GraphicChanged(this);
    }

    public void SetMaterialDirty() => Canvas?.MarkBatchesDirty();

    /// <summary>Queues a layout pass for this object (its preferred size changed).</summary>
    public void SetLayoutDirty() => LayoutRebuilder.MarkLayoutForRebuild(RectTransform);

    /// <summary>Marks the mesh, the batches and the layout for rebuilding.</summary>
    public void SetAllDirty()
    {
        _verticesDirty = true;
        Canvas?.MarkBatchesDirty();
        SetLayoutDirty();
    }

    /// <summary>Sets the size to the natural size of the content (a sprite's pixels, a texture's size).</summary>
    public virtual void SetNativeSize() { }

    /// <summary>
    /// Whether a screen point hits this graphic: inside its rectangle, accepted by every raycast filter on its
    /// object and its ancestors (an image's alpha test, the masks it is inside), and not below a canvas group that
    /// lets raycasts through.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? camera)
    {
        if (!IsActiveAndEnabled || !RaycastTarget) return false;
        if (!RectTransform.ContainsScreenPoint(screenPoint, camera)) return false;
        bool groupsDone = false;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.SceneObject._components)
            {
                if (c is Behaviour { IsActiveAndEnabled: false }) continue;
                if (c is CanvasGroup group && !groupsDone)
                {
                    if (!group.BlocksRaycasts) return false;
                    if (group.IgnoreParentGroups) groupsDone = true;
                }
                if (c is ICanvasRaycastFilter f && !f.IsRaycastLocationValid(screenPoint, camera)) return false;
            }
        }
        return true;
    }

    protected internal override void OnEnable()
    {
        _ = RectTransform;
        _canvasKnown = false;
        _verticesDirty = true;
        Transform.Listener = this;
        Canvas?.MarkBatchesDirty();
        SetLayoutDirty();
    }

    protected internal override void OnDisable()
    {
        if (ReferenceEquals(Transform.Listener, this)) Transform.Listener = null;
        Canvas?.MarkBatchesDirty();
        SetLayoutDirty();
    }

    /// <summary>Fills the mesh; the default is one quad over the rectangle in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = RectTransform.Rect;
        vh.AddRect(r.Min, r.Max, Vector2.Zero, Vector2.One, _color);
    }

    /// <summary>Rebuilds the mesh now if it is dirty: fill, then the mesh modifiers in component order.</summary>
    public bool Rebuild()
    {
        if (!_verticesDirty) return false;
        _verticesDirty = false;
        var vh = s_helper ??= new VertexHelper();
        vh.Clear();
        try
        {
            OnPopulateMesh(vh);
            foreach (var c in SceneObject._components)
                if (c is IMeshModifier m && (c is not Behaviour b || b.IsActiveAndEnabled)) m.ModifyMesh(vh);
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
            vh.Clear();
        }
        vh.CopyTo(_vertices, _indices);
        RebuildCount++;
        return true;
    }

    void IRectChangedListener.OnRectTransformDimensionsChange()
    {
        SetVerticesDirty();
        if (Canvas is { } c) c.RootCanvas.HitVersion++;
    }

    /// <summary>A moved graphic is placed again in its canvas's batches (its mesh stays).</summary>
    void ITransformListener.OnTransformChanged() => Canvas?.MarkBatchesDirty();

    void IHierarchyListener.OnHierarchyChanged()
    {
        var before = _canvas;
        _canvasKnown = false;
        before?.MarkBatchesDirty();
        if (!ReferenceEquals(before, Canvas)) _verticesDirty = true;
        Canvas?.MarkBatchesDirty();
    }

    private protected override void ResetEngineState()
    {
        base.ResetEngineState();
        _rect = null;
        _canvas = null;
        _canvasKnown = false;
        _verticesDirty = true;
        _tint = Color.White;
        _fading = false;
        _tintDirty = false;
        _vertices = new List<UIVertex>();
        _indices = new List<int>();
    }
}

/// <summary>A component that can refuse a raycast hit on its object's graphic at a given point.</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? camera);
}
