using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Lua;

// The slider and slot records of the face editor, authored with the character templates.

/// <summary>The channel of a bone a slider node drives: local position, local scale or local rotation (euler degrees).</summary>
[ScriptFacing]
[SuppressMessage("Design", "CA1050", Justification = "Templates and scripts know the type by its bare name; it stays outside any namespace.")]
public enum ModifyBoneType { X = 0, Y = 1, Z = 2, ScaleX = 3, ScaleY = 4, ScaleZ = 5, RotX = 6, RotY = 7, RotZ = 8 }

/// <summary>What a texture slot feeds: an eye's iris and tint, a decal of the face texture, or a tinted decal.</summary>
[ScriptFacing]
[SuppressMessage("Design", "CA1050", Justification = "Templates and scripts know the type by its bare name; it stays outside any namespace.")]
[SuppressMessage("Naming", "CA1707", Justification = "Templates name the tinted decal kind Combine_R.")]
public enum ModifyTextureType { Normal = 0, Combine = 1, Combine_R = 2 }

[ScriptFacing]
[SuppressMessage("Design", "CA1050", Justification = "Scripts know the type by its bare name; it stays outside any namespace.")]
public enum DragOperation { None = 0, Up = 1, Down = 2, Left = 3, Right = 4 }

/// <summary>One bone channel a slider moves: the slider at 0.5 puts it at <see cref="center"/>, at 0 <see cref="minSub"/> below, at 1 <see cref="maxAdd"/> above.</summary>
[ScriptFacing]
[SuppressMessage("Design", "CA1050", Justification = "Templates and scripts know the type by its bare name; it stays outside any namespace.")]
public sealed class ModifyBoneNode
{
    public bool isInit;
    public Transform? transform;
    public string boneName = "";
    public ModifyBoneType type;

    /// <summary>The bone's rest rotation (euler degrees), added to the rotation channels.</summary>
    public Vector3 originalRotation;
    public float center;

    /// <summary>The value last written, center included.</summary>
    public float currValue;
    public float minSub;
    public float maxAdd;
}

/// <summary>A bone slider: its value in [0, 1], the face area it belongs to, how drags move it and the channels it drives.</summary>
[ScriptFacing]
[SuppressMessage("Design", "CA1050", Justification = "Templates and scripts know the type by its bare name; it stays outside any namespace.")]
[SuppressMessage("Performance", "CA1819", Justification = "Templates and scripts hold the nodes as an array.")]
public sealed class ModifyBone
{
    public string name = "";
    public int partId;
    public int subPartId;

    /// <summary>The mask value (red channel) of the face area this slider belongs to.</summary>
    public float areaValue;

    /// <summary>1 or 3: moved by vertical drags; 2: by horizontal drags; others: not by drags.</summary>
    public int updateType;
    public string showName = "";
    public float value;
    public ModifyBoneNode?[] node = [];
}

/// <summary>A texture slot: an eye's iris (<see cref="ModifyTextureType.Normal"/>) or a decal of the combined face texture.</summary>
[ScriptFacing]
[SuppressMessage("Design", "CA1050", Justification = "Templates and scripts know the type by its bare name; it stays outside any namespace.")]
public sealed class ModifyTexture
{
    public string name = "";
    public string showName = "";
    public ModifyTextureType textureType = ModifyTextureType.Combine;

    /// <summary>The eye renderer of a <see cref="ModifyTextureType.Normal"/> slot.</summary>
    public SkinnedMeshRenderer? renderer;
    public Texture2D? texture;
    public int textureIndex;
    public Color color = new(1, 1, 1, 1);
    public int colorIndex;
}

/// <summary>A material slider: a float property of a renderer's material mapped from a slider value.</summary>
[ScriptFacing]
[SuppressMessage("Design", "CA1050", Justification = "Templates and scripts know the type by its bare name; it stays outside any namespace.")]
public sealed class ModifyMatValue
{
    public string name = "";
    public string showName = "";
    public float value = 0.5f;

    /// <summary>The float property's name in the renderer's material.</summary>
    public string matValue = "";
    public SkinnedMeshRenderer? renderer;
    public float center;
    public float currValue;
    public float minSub;
    public float maxAdd;
}

/// <summary>A bone's local pose kept by the scripts.</summary>
[ScriptFacing]
[SuppressMessage("Design", "CA1050", Justification = "Scripts know the type by its bare name; it stays outside any namespace.")]
public sealed class ResetBonesData
{
    public Vector3 localPosition;
    public Vector3 localScale;
    public Quaternion localRotation;
}
