using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Finds the graphics of its canvas under a screen point: raycast targets whose rectangle holds the point, that
/// every raycast filter on their object accepts and that no canvas group above them stops from blocking
/// raycasts. Hits come topmost first (the reverse of drawing order). Objects below a nested canvas with its own
/// raycaster are left to that raycaster. A hit's depth is its graphic's place in the hierarchy order of the
/// canvas that draws it, so the hits of a nested canvas drawn with its parent sort among the parent's as drawn.
/// </summary>
[DisallowMultiple]
public sealed class GraphicRaycaster : Behaviour
{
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
        _hits.Clear();
        int depth = 0;
        var root = canvas.DrawCanvas.Transform;
        Collect(root, point, camera, ref depth, ReferenceEquals(root, Transform));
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

    static int IndexOf(IReadOnlyList<Canvas> canvases, Canvas canvas)
    {
        for (int i = 0; i < canvases.Count; i++)
            if (ReferenceEquals(canvases[i], canvas)) return i;
        return -1;
    }

    /// <summary>Numbers every graphic from the draw canvas down; only those of this raycaster's part (<paramref name="mine"/>) are tested.</summary>
    void Collect(Transform t, Vector2 point, Graphics.Camera? camera, ref int depth, bool mine)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy) return;
        if (ReferenceEquals(t, Transform)) mine = true;
        else if (mine && o.GetComponent<GraphicRaycaster>() is { IsActiveAndEnabled: true }) mine = false;
        if (o.GetComponent<Graphic>() is { } g && g.IsActiveAndEnabled)
        {
            depth++;
            if (mine && g.Raycast(point, camera) && CanvasGroup.BlocksRaycastsAt(t)) _hits.Add((g, depth));
        }
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), point, camera, ref depth, mine);
    }
}
