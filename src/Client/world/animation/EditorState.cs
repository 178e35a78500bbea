using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.Animation;
using Engine.Lua;

/// <summary>One state of a layer's serialized description: its clip, its name and whether it is the layer's default state.</summary>
[ScriptFacing]
[DataRecord]
[SuppressMessage("Design", "CA1050", Justification = "Scene data and scripts know the record by its bare type name, as the layered animation component's.")]
public sealed partial class EditorState
{
    public AnimationClip? clip;
    public string? name;
    public bool defaultState;
}

/// <summary>The serialized description of one layer's states.</summary>
[ScriptFacing]
[DataRecord]
[SuppressMessage("Design", "CA1050", Justification = "Scene data and scripts know the record by its bare type name, as the layered animation component's.")]
public sealed partial class EditorStateManager
{
    public EditorState[]? states;
}
