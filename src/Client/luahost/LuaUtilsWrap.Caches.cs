using System.Numerics;
using Engine;

namespace Client.LuaHost;

// The library's process-wide caches: made when the class is first used, shared by every machine the host makes,
// and reset by the soft game restart. Main thread only.
public static partial class LuaUtilsWrap
{
    /// <summary>Height from which the ground-surface casts start.</summary>
    public const int hitHeight = 9999;

    /// <summary>Length of the ground-surface casts.</summary>
    public const int hitDistance = 1000000;

    /// <summary>The height reported when no surface qualifies.</summary>
    public const float NoHitHeight = -99999f;

    /// <summary>Size of <see cref="m_shareHits"/>; survives the restart's reset.</summary>
    internal static int m_maxShareHitCount = 10;

    /// <summary>The buffer the ground-surface and roof casts write into.</summary>
    internal static RaycastHit[] m_shareHits = new RaycastHit[m_maxShareHitCount];

    /// <summary>The one-entry buffer of the box cast.</summary>
    internal static RaycastHit[] m_fastHits = new RaycastHit[1];

    /// <summary>The origin of the last ground-surface cast.</summary>
    internal static Vector3 m_tempV3;

    /// <summary>
    /// The soft game restart's reset of the caches (the scripts' "RestartGame" is another function): fresh hit
    /// buffers, the shared one of the size last set, and the groups' own caches.
    /// </summary>
    public static void RestartGame()
    {
        m_shareHits = new RaycastHit[m_maxShareHitCount];
        m_fastHits = new RaycastHit[1];
        ResetGroupCaches();
    }

    /// <summary>Drops the caches a function group keeps (materials of the UI group); each group adds its part.</summary>
    static partial void ResetGroupCaches();
}
