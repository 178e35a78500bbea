using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Finds the graphics of its canvas under a screen point: raycast targets whose rectangle holds the point, that
/// every raycast filter on their object accepts and that no canvas group above them stops from blocking
/// raycasts. Hits come topmost first (the reverse of drawing order). Objects below a nested canvas with its own
/// raycaster are left to that raycaster. A hit's depth is its graphic's place in the hierarchy order of the
/// canvas that draws it, so the hits of a nested canvas drawn with its parent sort among the parent's as drawn.
/// Only the graphics that the <see cref="RaycastIndex"/> finds near the point are tested, so a raycast costs
/// what the graphics there cost, not what all of them do.
/// </summary>
[DisallowMultiple]
public sealed class GraphicRaycaster : Behaviour
{
    readonly RaycastIndex _index = new();
    readonly List<int> _candidates = new();
    readonly List<(Graphic Graphic, int Depth)> _hits = new();

    /// <summary>The canvas this raycaster works for (added when missing).</summary>
    public Canvas Canvas => SceneObject.GetComponent<Canvas>() ?? SceneObject.AddComponent<Canvas>();

    /// <summary>Appends the hits at <paramref name="eventData"/>'s position, topmost first.</summary>
    public void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var canvas = SceneObject.GetComponent<Canvas>();
        if (canvas is null || !canvas.IsActiveAndEnabled || !IsActiveAndEnabled) return;
        var camera = canvas.RenderCamera;
        var point = eventData.Position;
        if (camera is not null && !camera.PixelRect.Contains(point)) return;
        var plane = canvas.DrawCanvas.RectTransform;
        var root = canvas.RootCanvas;
        if (!ReferenceEquals(_index.Root, root) || !ReferenceEquals(_index.Plane, plane.Transform) || _index.Version != root.HitVersion)
        {
            _index.Build(plane.Transform, Transform);
            _index.Root = root;
            _index.Plane = plane.Transform;
            _index.Version = root.HitVersion;
        }
        _index.GetCandidates(plane.ScreenPointToLocalPoint(point, camera, out var local) ? local : null, _candidates);
        _hits.Clear();
        foreach (int i in _candidates)
        {
            var (g, depth) = _index[i];
            if (EngineObject.IsAlive(g) && g.Raycast(point, camera) && CanvasGroup.BlocksRaycastsAt(g.Transform)) _hits.Add((g, depth));
        }
        int layer = Graphics.SortingLayer.GetLayerValueFromID(canvas.SortingLayerID);
        int order = IndexOf(World.Current.UI.DrawCanvases, canvas.DrawCanvas);
        for (int i = _hits.Count - 1; i >= 0; i--)
        {
            var (g, d) = _hits[i];
            results.Add(new RaycastResult
            {
                Graphic = g, Module = this, Depth = d, SortingLayerValue = layer, SortingOrder = canvas.SortingOrder,
                CanvasOrder = order,
                ScreenPosition = point, Camera = camera,
            });
        }
        _hits.Clear();
    }

    protected internal override void OnEnable() => MarkChanged();

    protected internal override void OnDisable() => MarkChanged();

    // Which graphics a raycaster owns changes for every raycaster of the root canvas.
    void MarkChanged()
    {
        if (SceneObject.GetComponent<Canvas>() is { } c) c.RootCanvas.HitVersion++;
    }

    static int IndexOf(IReadOnlyList<Canvas> canvases, Canvas canvas)
    {
        for (int i = 0; i < canvases.Count; i++)
            if (ReferenceEquals(canvases[i], canvas)) return i;
        return -1;
    }
}
