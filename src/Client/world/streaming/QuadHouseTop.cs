using System.Diagnostics.CodeAnalysis;
using Engine;

namespace SceneSplit;

/// <summary>Which renderers of which record's instance belong to which roof ("__root" is the instance itself).</summary>
[DataRecord]
[SuppressMessage("Design", "CA1051", Justification = "Scene data and the tree read the entry's fields directly.")]
public sealed partial class QuadHouseTop
{
    /// <summary>The <c>hashCode</c> of the record this entry belongs to.</summary>
    public int objHashCode;

    public string[] renderPathList = [];

    /// <summary>The roof of each path, index-aligned with <see cref="renderPathList"/>.</summary>
    public HouseTop?[] top = [];

    public override string ToString() => $"QuadHouseTop(objHashCode:{objHashCode}, paths:{renderPathList?.Length ?? 0})";
}

/// <summary>Which renderers of which record's instance belong to which bake group of the scene's culling volume.</summary>
[DataRecord]
[SuppressMessage("Design", "CA1051", Justification = "Scene data and the tree read the entry's fields directly.")]
public sealed partial class QuadPerfectCullingGroup
{
    public int objHashCode;

    public string[] renderPathList = [];

    /// <summary>The index of a bake group in the culling volume's list for each path, index-aligned with <see cref="renderPathList"/>.</summary>
    public int[] top = [];

    public override string ToString() => $"QuadPerfectCullingGroup(objHashCode:{objHashCode}, paths:{renderPathList?.Length ?? 0})";
}
