namespace Engine.UI;

/// <summary>
/// A component that edits the mesh of the graphic on its object after the graphic filled it. Modifiers run in
/// the order of the object's components; a modifier that is a disabled behaviour is skipped. Call
/// <see cref="Graphic.SetVerticesDirty"/> when what a modifier does changes.
/// </summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}
