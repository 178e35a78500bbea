using System.Numerics;
using Engine.Platform;

namespace Engine.UI.Sdf;

/// <summary>The most arrays held per pool (per length), by element kind: 500 for every kind not listed.</summary>
static class Sdf_ArrayPoolLimits
{
    public const int Default = 500;

    static readonly Dictionary<Type, int> m_MaxPoolSizeDic = new()
    {
        [typeof(float)] = 5000,
        [typeof(Rgba32)] = 5000,
        [typeof(Vector3)] = 5000,
        [typeof(int)] = 2000,
        [typeof(SdfColorGradient)] = 2000,
        [typeof(HorizontalAlignmentOptions)] = 2000,
        [typeof(SdfSubMeshUI)] = 2000,
        [typeof(SdfMeshInfo)] = 2000,
        [typeof(SdfPageInfo)] = 2000,
        [typeof(SdfLineInfo)] = 2000,
        [typeof(SdfWordInfo)] = 2000,
    };

    public static int For(Type kind) => m_MaxPoolSizeDic.GetValueOrDefault(kind, Default);
}
