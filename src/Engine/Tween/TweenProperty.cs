namespace Engine.Tweening;

/// <summary>What a tween drives on its target.</summary>
public enum TweenProperty
{
    /// <summary>A rectangle's anchored position (x, y).</summary>
    AnchoredPosition,
    /// <summary>A transform's world position.</summary>
    Position,
    LocalPosition,
    /// <summary>A transform's local scale.</summary>
    Scale,
    /// <summary>A transform's world rotation as Euler angles in degrees.</summary>
    Rotation,
    LocalRotation,
    /// <summary>A graphic's colour (r, g, b, a).</summary>
    Color,
    /// <summary>A graphic's alpha.</summary>
    Alpha,
    /// <summary>A canvas group's alpha.</summary>
    CanvasGroupAlpha,
    /// <summary>A single number handed to the update callback.</summary>
    Value,
    /// <summary>A rectangle's anchored position with its local z (x, y, z).</summary>
    AnchoredPosition3D,
    /// <summary>The colour of a renderer's own material (r, g, b, a).</summary>
    RendererColor,
    /// <summary>The alpha of a renderer's own material.</summary>
    RendererAlpha,
}
