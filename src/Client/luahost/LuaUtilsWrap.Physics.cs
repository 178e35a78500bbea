using System.Numerics;
using Engine;
using Engine.Lua;
using Engine.Physics;

namespace Client.LuaHost;

// Ray and box casts, the ground under a point and the roofs between two points. The multi-hit casts write into
// the shared hit buffer and the box cast into its one-entry buffer, so a call allocates nothing but its results.
public static partial class LuaUtilsWrap
{
    static partial void AddPhysicsGroup(Dictionary<string, LuaHostFunction> functions)
    {
        functions["Raycast"] = Raycast;
        functions["RaycastBoxCastNonAlloc"] = RaycastBoxCastNonAlloc;
        functions["RaycastSimple"] = RaycastSimple;
        functions["RaycastPos"] = RaycastPos;
        functions["NeedHouseTopCheck"] = NeedHouseTopCheck;
        functions["RaycastAllHouseTop"] = RaycastAllHouseTop;
        functions["ResetHitCacheBuffer"] = ResetHitCacheBuffer;
        functions["GetSurface"] = GetSurface;
        functions["GetFarSurface"] = GetFarSurface;
        functions["GetNearSurface"] = GetNearSurface;
        AddNavigationFunctions(functions);
    }

    static int Raycast(LuaStack s)
    {
        CheckArgsCount(s, 3);
        bool found = CastRay(s, "Raycast", out var hit);
        s.Push(found);
        s.Push(found ? hit : default);
        return 2;
    }

    static int RaycastSimple(LuaStack s)
    {
        CheckArgsCount(s, 3);
        if (!CastRay(s, "RaycastSimple", out var hit)) return 0;
        s.Push(hit.Collider?.SceneObject);
        s.Push(hit.Point);
        return 2;
    }

    static int RaycastPos(LuaStack s)
    {
        CheckArgsCount(s, 3);
        if (!CastRay(s, "RaycastPos", out var hit)) return 0;
        s.Push(hit.Point);
        return 1;
    }

    /// <summary>The distance to the box cast's hit; 0 for no hit and for a roof that may fade (it does not block).</summary>
    static int RaycastBoxCastNonAlloc(LuaStack s)
    {
        const string F = "RaycastBoxCastNonAlloc";
        CheckArgsCount(s, 6);
        Vector3 center = s.CheckValue<Vector3Codec, Vector3>(1, F);
        Vector3 halfExtents = s.CheckValue<Vector3Codec, Vector3>(2, F);
        Vector3 direction = s.CheckValue<Vector3Codec, Vector3>(3, F);
        Quaternion orientation = s.CheckValue<QuaternionCodec, Quaternion>(4, F);
        float maxDistance = (float)s.CheckNumber(5, F);
        int mask = NarrowInt(s.CheckNumber(6, F));
        int n = Physics.BoxCastNonAlloc(center, halfExtents, direction, m_fastHits, orientation, maxDistance, mask);
        if (n == 0)
        {
            s.Push(0);
            return 1;
        }
        var hit = m_fastHits[0];
        bool blocks = RoofOf(hit) is not { } roof || roof.showType == HouseTop.ShowType.Occlusion;
        s.Push(blocks ? hit.Distance : 0f);
        return 1;
    }

    /// <summary>Whether a roof that may fade or hide lies on the object or below it (active objects only).</summary>
    static int NeedHouseTopCheck(LuaStack s)
    {
        SceneObject? o = s.CheckObject<SceneObject>(1, "NeedHouseTopCheck");
        bool need = false;
        if (o is { IsDestroyed: false })
            foreach (var roof in o.GetComponentsInChildren<HouseTop>())
                if (roof.showType != HouseTop.ShowType.Occlusion)
                {
                    need = true;
                    break;
                }
        s.Push(need);
        return 1;
    }

    /// <summary>Fills the list (cleared first; a new one for nil) with the fadeable roofs hit between two points.</summary>
    static int RaycastAllHouseTop(LuaStack s)
    {
        const string F = "RaycastAllHouseTop";
        Vector3 from = s.CheckValue<Vector3Codec, Vector3>(1, F);
        Vector3 to = s.CheckValue<Vector3Codec, Vector3>(2, F);
        int mask = NarrowInt(s.CheckNumber(3, F));
        var list = s.CheckObject<List<HouseTop>>(4, F) ?? [];
        list.Clear();
        Vector3 span = to - from;
        int n = Physics.RaycastNonAlloc(new Ray(from, span), m_shareHits, span.Length(), mask);
        for (int i = 0; i < n; i++)
            if (RoofOf(m_shareHits[i]) is { rendererList.Count: > 0 } roof && roof.showType != HouseTop.ShowType.Occlusion) list.Add(roof);
        s.Push(list.Count);
        s.Push(list);
        return 2;
    }

    /// <summary>Replaces the shared hit buffer with one of the size; a negative size changes nothing.</summary>
    static int ResetHitCacheBuffer(LuaStack s)
    {
        CheckArgsCount(s, 1);
        int size = NarrowInt(s.CheckNumber(1, "ResetHitCacheBuffer"));
        if (size < 0) throw new ScriptUsageException($"ResetHitCacheBuffer: negative size {size}");
        m_maxShareHitCount = size;
        m_shareHits = new RaycastHit[size];
        return 0;
    }

    /// <summary>The height of the highest surface under (x, z).</summary>
    static int GetSurface(LuaStack s)
    {
        int n = GroundCast(s, "GetSurface", 3);
        float best = NoHitHeight;
        for (int i = 0; i < n; i++)
            if (i == 0 || m_shareHits[i].Point.Y > best) best = m_shareHits[i].Point.Y;
        s.Push(best);
        return 1;
    }

    static int GetNearSurface(LuaStack s)
    {
        s.Push(PickSurface(s, "GetNearSurface", (d, bestDiff) => d < bestDiff));
        return 1;
    }

    static int GetFarSurface(LuaStack s)
    {
        s.Push(PickSurface(s, "GetFarSurface", (d, bestDiff) => d > bestDiff));
        return 1;
    }

    /// <summary>
    /// Starts from the first hit in buffer order and lets a later hit replace it when <paramref name="better"/>
    /// says so and it lies within the maximum difference; the result is no-hit when the choice lies beyond it.
    /// </summary>
    static float PickSurface(LuaStack s, string function, Func<float, float, bool> better)
    {
        float reference = (float)s.CheckNumber(3, function);
        float maxDiff = (float)s.CheckNumber(4, function);
        int n = GroundCast(s, function, 5);
        if (n == 0) return NoHitHeight;
        float best = m_shareHits[0].Point.Y;
        float bestDiff = MathF.Abs(reference - best);
        for (int i = 1; i < n; i++)
        {
            float y = m_shareHits[i].Point.Y;
            float d = MathF.Abs(y - reference);
            if (better(d, bestDiff) && d <= maxDiff)
            {
                best = y;
                bestDiff = d;
            }
        }
        return bestDiff > maxDiff ? NoHitHeight : best;
    }

    /// <summary>Casts straight down from (x, <see cref="hitHeight"/>, z) into the shared buffer; the optional mask is at <paramref name="maskIndex"/>.</summary>
    static int GroundCast(LuaStack s, string function, int maskIndex)
    {
        float x = (float)s.CheckNumber(1, function);
        float z = (float)s.CheckNumber(2, function);
        int mask = s.TypeOf(maskIndex) == LuaType.Number ? NarrowInt(s.CheckNumber(maskIndex, function)) : Physics.AllLayers;
        m_tempV3 = new Vector3(x, hitHeight, z);
        return Physics.RaycastNonAlloc(new Ray(m_tempV3, -Vector3.UnitY), m_shareHits, hitDistance, mask);
    }

    /// <summary>Reads (ray, distance, layer mask) from slots 1 to 3 and casts for the nearest hit.</summary>
    static bool CastRay(LuaStack s, string function, out RaycastHit hit)
    {
        Ray ray = s.CheckValue<RayCodec, Ray>(1, function);
        float distance = (float)s.CheckNumber(2, function);
        int mask = NarrowInt(s.CheckNumber(3, function));
        return Physics.Raycast(ray, out hit, distance, mask);
    }

    static HouseTop? RoofOf(in RaycastHit hit) => hit.Collider?.SceneObject.GetComponent<HouseTop>();
}
