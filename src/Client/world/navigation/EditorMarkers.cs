using System.Diagnostics.CodeAnalysis;
using Engine;

/// <summary>Marks a jump point of a layout; the data is on its <see cref="EditorDynamicObj"/>.</summary>
[SuppressMessage("Design", "CA1050", Justification = "Scene data knows the marker by its bare type name.")]
public sealed class EditorJumpPoint : Behaviour;

/// <summary>Marks a planted decoration object of a layout.</summary>
[SuppressMessage("Design", "CA1050", Justification = "Scene data knows the marker by its bare type name.")]
public sealed class EditorPlantObjSC : Behaviour;
