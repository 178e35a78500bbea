using Engine.Lua;

namespace Client.UI;

// What the items of a tween list animate and how; the numbers are those stored in templates and scripts.

/// <summary>What a tween item animates.</summary>
[ScriptFacing]
public enum LTTweenType
{
    UIMove = 0,
    Move = 1,
    Alpha = 2,
    Scale = 3,
    Rotate = 4,
    Color = 5,
}

/// <summary>The coordinates of a move: absolute, added to the current place, or from a start back to the current place.</summary>
[ScriptFacing]
public enum LTCoordMode
{
    World = 0,
    Local = 1,
    WorldAppend = 2,
    LocalAppend = 3,
    LocalFromTo = 4,
    WorldFromTo = 5,
}

/// <summary>What an alpha item fades.</summary>
[ScriptFacing]
public enum LTAlphaMode
{
    alpha_RectTransform = 0,
    alpha_GameObject = 1,
    alphaVertex_GameObject = 2,
    alphaCanvas_CanvasGroup = 3,
    alphaText_RectTransform = 4,
}

/// <summary>What a scale item scales.</summary>
[ScriptFacing]
public enum LTScaleMode
{
    scale_RectTransform = 0,
    scale_GameObject = 1,
}

/// <summary>What a rotation item turns.</summary>
[ScriptFacing]
public enum LTRotateMode
{
    rotate_RectTransform = 0,
    rotate_GameObject = 1,
    rotateLocal_GameObject = 2,
}

/// <summary>What a colour item colours.</summary>
[ScriptFacing]
public enum LTColorMode
{
    color_GameObject = 0,
    color_RectTransform = 1,
    colorText_RectTransform = 2,
}

/// <summary>The axis a vector item animates, or all three.</summary>
[ScriptFacing]
public enum LTVector3Mode
{
    X = 0,
    Y = 1,
    Z = 2,
    XYZ = 3,
}
