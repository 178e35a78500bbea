using System.Diagnostics.CodeAnalysis;
using Engine;

/// <summary>Marks an authoring-only terrain object: it leaves itself out of saved scenes.</summary>
[SuppressMessage("Design", "CA1050", Justification = "Scene data knows the marker by its bare type name.")]
public sealed class EditorTerrainObj : Behaviour
{
    protected override void Start() => SceneObject.DontSave = true;
}
