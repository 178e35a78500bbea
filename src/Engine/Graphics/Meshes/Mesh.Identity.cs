namespace Engine.Graphics;

public sealed partial class Mesh
{
    /// <summary>A number no other mesh of this run has, for keying per-mesh data.</summary>
    public int InstanceId => SortId;
}
