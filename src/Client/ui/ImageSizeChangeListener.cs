using System.Numerics;
using Engine;
using Engine.Lua;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// Reports the size of its object's rectangle to a script function, as (old size, new size), each frame the
/// size has moved from the last reported one by at least the threshold (squared distance 1e-10): changes below it
/// add up until they reach it. It does not release its function.
/// </summary>
[ScriptFacing]
public sealed class ImageSizeChangeListener : Behaviour
{
    const float Threshold = 9.9999994e-11f;

    /// <summary>Components are added to objects, not made by the scripts.</summary>
    [ScriptIgnore]
    public ImageSizeChangeListener() { }

    /// <summary>Receives (old size, new size).</summary>
    public LuaFunction? OnChanged;

    [ScriptIgnore] public RectTransform? rectTransform;
    [ScriptIgnore] public Vector2 lastSize;

    protected override void Awake()
    {
        rectTransform = SceneObject.GetComponent<RectTransform>();
        if (rectTransform is not null) lastSize = rectTransform.Size;
    }

    protected override void Update()
    {
        if (rectTransform is null || !EngineObject.IsAlive(rectTransform)) return;
        var size = rectTransform.Size;
        if (Vector2.DistanceSquared(size, lastSize) < Threshold) return;
        OnChanged?.Call(lastSize, size);
        lastSize = size;
    }
}
