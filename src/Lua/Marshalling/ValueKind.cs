namespace Engine.Lua;

/// <summary>The value types that cross to scripts as tables with a metatable of the base script.</summary>
public enum ValueKind
{
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    Color,
    Rect,
    Bounds,
    Ray,
    RaycastHit,
    LayerMask,
    Count,
}
