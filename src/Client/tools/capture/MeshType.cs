using System.Diagnostics.CodeAnalysis;

namespace Client.Tools;

/// <summary>What <see cref="WaterGenerateTool.CreateMesh"/> builds: the whole grid, the water cells as a preview, or the water mesh.</summary>
[SuppressMessage("Naming", "CA1707", Justification = "The tool's authored names.")]
public enum MeshType
{
    Gizmos_FullMesh = 0,
    Gizmos_WaterMesh = 1,
    WaterMesh = 2,
}
