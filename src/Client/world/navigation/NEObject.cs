using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;

namespace NavExt;

/// <summary>
/// A piece of navigation terrain as the layout tools baked it on a grid: its vertices and triangles, and which
/// vertex and triangle each grid coordinate holds. The client only carries the data; the baking is the tools'.
/// </summary>
[SuppressMessage("Naming", "CA1707", Justification = "Scene data and the tools name the layer property NETerrain_Layer.")]
[SuppressMessage("Performance", "CA1814", Justification = "Scene data stores the grid lookups as two-dimensional arrays.")]
[SuppressMessage("Performance", "CA1819", Justification = "Scene data stores the grid lookups as arrays.")]
public sealed class NEObject : Behaviour
{
    /// <summary>The name of the layer navigation terrain lies on.</summary>
    public const string NETerrain = "NETerrain";

    public float GirdSize = 1f;
    public List<Vector3> VerListDic = new();
    public List<int> TriListDic = new();
    public int[,]? CoorToVerIndexDic;
    public int[,]? CoorToTrisIndexDic;
    public NETerrainType type;
    public bool isHide;

    /// <summary>The layer number of "NETerrain" from the layer table (-1 when the project has no such layer).</summary>
    public static int NETerrain_Layer => LayerManager.NETerrain;
}
