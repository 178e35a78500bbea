using System.Numerics;
using Client.Effects;
using Client.Tools;
using Engine;
using Engine.Animation;
using Engine.Graphics;
using Engine.Lua;

namespace Client.LuaHost;

// Meshes and characters: baking a skinned pose, rebinding an animator, aiming a character's head and eyes,
// shattering an object, drawing a sector, and scaring the birds off their landing spots.
public static partial class LuaUtilsWrap
{
    /// <summary>Distance ahead of the head, along the object's forward direction, of the aim point the five-argument face set-up gives.</summary>
    const float FaceAimDistance = 3f;

    static void AddMeshFunctions(Dictionary<string, LuaHostFunction> functions)
    {
        functions["Shatter"] = Shatter;
        functions["AnimatorReBind"] = AnimatorReBind;
        functions["DrawSector"] = DrawSector;
        functions["FlockScare"] = FlockScareHavior;
        functions["BakeMesh"] = BakeMesh;
        functions["ChangeClothColor"] = ChangeClothColor;
        functions["ChangeHairColor"] = ChangeHairColor;
        functions["SetFaceIK"] = SetFaceIK;
    }

    /// <summary>Copies the source's current skinned pose into a copy of the target's mesh, which the target then draws.</summary>
    static int BakeMesh(LuaStack s)
    {
        SceneObject? source = s.CheckObject<SceneObject>(1, "BakeMesh");
        SceneObject? target = s.CheckObject<SceneObject>(2, "BakeMesh");
        var skin = source?.GetComponentInChildren<SkinnedMeshRenderer>()
            ?? throw new ScriptUsageException("BakeMesh: the source has no skinned mesh renderer");
        var baked = new Mesh("baked");
        skin.BakeMesh(baked);
        var into = target?.GetComponent<SkinnedMeshRenderer>() ?? throw new ScriptUsageException("BakeMesh: the target has no skinned mesh renderer");
        var copy = into.SharedMesh is { } shared ? new Mesh(shared) : new Mesh("baked");
        // The triangles of every sub-mesh go with the new vertices.
        copy.SubMeshCount = 0;
        copy.Vertices = baked.Vertices;
        copy.Normals = baked.Normals;
        for (int i = 0; i < baked.SubMeshCount; i++) copy.SetIndices(baked.GetIndices(i), baked.GetSubMesh(i).Topology, i);
        copy.Tangents = baked.Tangents;
        copy.RecalculateTangents();
        copy.RecalculateNormals();
        into.SharedMesh = copy;
        return 0;
    }

    static int AnimatorReBind(LuaStack s)
    {
        SceneObject o = s.CheckObject<SceneObject>(1, "AnimatorReBind") ?? throw new ScriptUsageException("AnimatorReBind: no scene object given");
        o.GetComponent<Animator>()?.Rebind();
        return 0;
    }

    /// <summary>Configures the object's look-at solver; what it sets depends on the number of arguments.</summary>
    static int SetFaceIK(LuaStack s)
    {
        const string F = "SetFaceIK";
        int count = s.Count;
        SceneObject? o = s.CheckObject<SceneObject>(1, F);
        if (count is not (2 or 3 or 5 or 6)) return 0;
        Transform? head = s.CheckObject<Transform>(2, F);
        Transform? a3 = count >= 3 ? s.CheckObject<Transform>(3, F) : null;
        Transform? a4 = count >= 5 ? s.CheckObject<Transform>(4, F) : null;
        Transform? a5 = count >= 5 ? s.CheckObject<Transform>(5, F) : null;
        Transform? a6 = count == 6 ? s.CheckObject<Transform>(6, F) : null;
        if (o?.GetComponent<LookAtIK>() is not { } ik) return 0;
        if (count == 5 && head is not null) ik.AimPosition = head.Position + FaceAimDistance * o.Transform.Forward;
        ik.Head = head;
        if (count == 3) ik.Target = a3;
        if (count >= 5)
        {
            ik.Eyes = a3 is not null && a4 is not null ? [a3, a4] : [];
            ik.Spine = a5 is not null ? [a5] : [];
        }
        if (count == 6) ik.Target = a6;
        ik.Initialise(o.Transform);
        if (count == 5) ik.MarkDirty();
        return 0;
    }

    /// <summary>Accepts anything and does nothing.</summary>
    static int ChangeHairColor(LuaStack s) => 0;

    /// <summary>Accepts anything and does nothing.</summary>
    static int ChangeClothColor(LuaStack s) => 0;

    /// <summary>Two to five arguments: object, function or nil, then type (1), force (1.0) and disappear time (2.0) when given.</summary>
    static int Shatter(LuaStack s)
    {
        const string F = "Shatter";
        int count = s.Count;
        if (count is < 2 or > 5) throw new ScriptUsageException("invalid arguments to method: ShatterManager.Shatter");
        SceneObject? o = s.CheckObject<SceneObject>(1, F);
        int type = count >= 3 ? NarrowInt(s.CheckNumber(3, F)) : 1;
        float force = count >= 4 ? (float)s.CheckNumber(4, F) : 1f;
        float disappear = count >= 5 ? (float)s.CheckNumber(5, F) : 2f;
        LuaFunction? callback = s.CheckFunction(2, F);
        ShatterManager.Shatter(o!, callback, type, force, disappear);
        return 0;
    }

    /// <summary>A sector fan on a new object of the given name, or on the given object's own mesh filter; pushes the object.</summary>
    static int DrawSector(LuaStack s)
    {
        const string F = "DrawSector";
        Vector3 forward = s.CheckValue<Vector3Codec, Vector3>(2, F);
        Vector3 centre = s.CheckValue<Vector3Codec, Vector3>(3, F);
        float angle = (float)s.CheckNumber(4, F);
        float radius = (float)s.CheckNumber(5, F);
        SceneObject result;
        if (s.TypeOf(1) == LuaType.String) result = DrawSectorSolid.DrawSector(s.CheckString(1, F)!, forward, centre, angle, radius);
        else
        {
            SceneObject o = s.CheckObject<SceneObject>(1, F) ?? throw new ScriptUsageException("DrawSector: no name or scene object given");
            result = DrawSectorSolid.DrawSector(o, forward, centre, angle, radius);
        }
        s.Push(result);
        return 1;
    }

    /// <summary>Scares every bird off the landing spots of the controller at the path; nothing when there is none.</summary>
    static int FlockScareHavior(LuaStack s)
    {
        string? path = s.CheckString(1, "FlockScare");
        if (path is not null) SceneObject.Find(path)?.GetComponent<LandingSpotController>()?.ScareAll();
        return 0;
    }
}
