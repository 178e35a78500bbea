using Engine.Graphics;
using Engine.Platform;

namespace Engine.UI;

/// <summary>
/// The canvases of one world: each frame before drawing, root screen canvases follow the screen or their camera
/// then queued layouts are rebuilt, then every draw canvas brings its batches up to date. A frame in which nothing changed rebuilds nothing.
/// </summary>
public sealed class UIState
{
    readonly List<Canvas> _canvases = new();
    readonly List<Canvas> _drawCanvases = new();
    readonly List<Canvas> _overlays = new();
    readonly List<RectTransform> _layoutQueue = new();
    readonly List<RectTransform> _layoutRunning = new();
    readonly List<Graphic> _fading = new();
    readonly List<Selectable> _selectables = new();
    bool _inLayout;
    int _nextRegistration;
    int _layersVersion = -1;
    bool _listsDirty = true;

    internal bool SortDirty { get; set; } = true;

    /// <summary>The world's enabled event system (the last one enabled), or null.</summary>
    public EventSystem? EventSystem { get; internal set; }

    /// <summary>Every enabled canvas.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The overlay draw canvases in drawing order (sorting layer, then sorting order, then the order they were enabled).</summary>
    public IReadOnlyList<Canvas> OverlayCanvases
    {
        get
        {
            RefreshLists();
            return _overlays;
        }
    }

    /// <summary>The draw canvases (roots and canvases overriding sorting).</summary>
    public IReadOnlyList<Canvas> DrawCanvases
    {
        get
        {
            RefreshLists();
            return _drawCanvases;
        }
    }

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c._registration = _nextRegistration++;
        _canvases.Add(c);
        _listsDirty = true;
    }

    internal void Unregister(Canvas c)
    {
        if (_canvases.Remove(c)) _listsDirty = true;
    }

    internal void Refresh(Canvas c) => _listsDirty = true;

    /// <summary>Layout roots waiting for the next layout pass.</summary>
    public int PendingLayoutCount => _layoutQueue.Count;

    /// <summary>Queues a layout root once; marks made while layout runs are ignored (the pass itself caused them).</summary>
    internal void QueueLayout(RectTransform root)
    {
        if (_inLayout || _layoutQueue.Contains(root)) return;
        _layoutQueue.Add(root);
    }

    void RunLayout()
    {
        if (_layoutQueue.Count == 0) return;
        _layoutRunning.Clear();
        _layoutRunning.AddRange(_layoutQueue);
        _layoutQueue.Clear();
        _inLayout = true;
        try
        {
            // Deeper roots first, so a root above sees the sizes its inner layouts settled on.
            _layoutRunning.Sort(static (a, b) => Depth(b.Transform).CompareTo(Depth(a.Transform)));
            foreach (var root in _layoutRunning)
            {
                try { LayoutRebuilder.Rebuild(root); }
                catch (Exception e) { Log.Exception(e, root); }
            }
        }
        finally
        {
            _inLayout = false;
            _layoutRunning.Clear();
        }
    }

    static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) d++;
        return d;
    }

    /// <summary>The enabled selectables, in the order they were enabled.</summary>
    public IReadOnlyList<Selectable> Selectables => _selectables;

    internal void AddSelectable(Selectable s)
    {
        if (!_selectables.Contains(s)) _selectables.Add(s);
    }

    internal void RemoveSelectable(Selectable s) => _selectables.Remove(s);

    /// <summary>Graphics whose tint is fading.</summary>
    public int FadingGraphicCount => _fading.Count;

    internal void StartFade(Graphic g)
    {
        g._fading = true;
        _fading.Add(g);
    }

    internal void StopFade(Graphic g)
    {
        g._fading = false;
        _fading.Remove(g);
    }

    void AdvanceFades(TimeState time)
    {
        for (int i = _fading.Count - 1; i >= 0; i--)
        {
            var g = _fading[i];
            bool running;
            if (g.IsDestroyed) running = g._fading = false;
            else
            {
                try { running = g.AdvanceFade(time); }
                catch (Exception e) { Log.Exception(e, g); running = g._fading = false; }
            }
            if (!running) _fading.RemoveAt(i);
        }
    }

    /// <summary>Drives root canvases and rebuilds what changed (called by the pipeline before it renders, or by <see cref="Canvas.ForceUpdateCanvases"/>).</summary>
    public void Update(ScreenState screen)
    {
        RefreshLists();
        foreach (var c in _drawCanvases)
        {
            if (c.IsRootCanvas) c.DriveRootRect(screen);
        }
        if (_fading.Count > 0) AdvanceFades(World.Current.Time);
        RunLayout();
        foreach (var c in _drawCanvases)
        {
            try { c.Batcher.Update(c); }
            catch (Exception e) { Log.Exception(e, c); }
        }
    }

    /// <summary>The draw canvases drawn with <paramref name="camera"/> (camera-mode roots and their own-sorting children), in drawing order.</summary>
    public void CanvasesOf(Camera camera, List<Canvas> into)
    {
        into.Clear();
        RefreshLists();
        foreach (var c in _drawCanvases)
        {
            var mode = c.EffectiveRenderMode;
            if (mode == RenderMode.ScreenSpaceCamera && ReferenceEquals(c.RenderCamera, camera)) into.Add(c);
            else if (mode == RenderMode.WorldSpace && (camera.CullingMask & (1 << c.SceneObject.Layer)) != 0) into.Add(c);
        }
    }

    void RefreshLists()
    {
        if (!_listsDirty && !SortDirty && _layersVersion == SortingLayer.Version) return;
        _layersVersion = SortingLayer.Version;
        _listsDirty = false;
        SortDirty = false;
        _drawCanvases.Clear();
        foreach (var c in _canvases)
            if (c.IsActiveAndEnabled && ReferenceEquals(c.DrawCanvas, c)) _drawCanvases.Add(c);
        _drawCanvases.Sort(CompareDrawOrder);
        _overlays.Clear();
        foreach (var c in _drawCanvases)
            if (c.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay) _overlays.Add(c);
    }

    static int CompareDrawOrder(Canvas a, Canvas b)
    {
        int c = SortingLayer.GetLayerValueFromID(a.SortingLayerID).CompareTo(SortingLayer.GetLayerValueFromID(b.SortingLayerID));
        if (c != 0) return c;
        c = a.SortingOrder.CompareTo(b.SortingOrder);
        if (c != 0) return c;
        int da = Depth(a), db = Depth(b);
        if (da != db) return da.CompareTo(db);
        return a._registration.CompareTo(b._registration);
    }

    static int Depth(Canvas c)
    {
        int d = 0;
        for (var p = c.ParentCanvas; p is not null; p = p.ParentCanvas) d++;
        return d;
    }
}
