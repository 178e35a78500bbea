using System.Numerics;
using Engine.Graphics;

namespace Engine.UI;

/// <summary>One graphic under the pointer, as a raycaster found it.</summary>
public readonly record struct RaycastResult
{
    public Graphic? Graphic { get; init; }
    public GraphicRaycaster? Module { get; init; }
    /// <summary>The graphic's place in its canvas's drawing order (higher is drawn later, on top).</summary>
    public int Depth { get; init; }
    public int SortingLayerValue { get; init; }
    public int SortingOrder { get; init; }
    /// <summary>The place of the graphic's draw canvas among the world's draw canvases (higher is drawn later).</summary>
    public int CanvasOrder { get; init; }
    public Vector2 ScreenPosition { get; init; }
    /// <summary>The camera the canvas is drawn with (null for overlays).</summary>
    public Camera? Camera { get; init; }

    public SceneObject? SceneObject => Graphic?.SceneObject;

    public bool IsValid => Graphic is not null;
}
