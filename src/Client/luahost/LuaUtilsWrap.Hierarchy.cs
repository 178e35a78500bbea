/*
 * Lets scripts reparent, clone and search scene objects, read vector arrays and attach helper
 * components. Handlers read their arguments from the Lua stack, push any result and return the
 * number of values pushed. AsTransform lets several of them take a scene object or a transform
 * alike, SearchTransformInternal does the recursive name search, and ResetLocal puts a newly
 * parented object exactly on its parent. A lookup that finds nothing generally gives nil or false,
 * while a missing required object raises ScriptUsageException.
 */
using System.Numerics;
using Client.Shell;
using Engine;
using Engine.Animation;
using Engine.Graphics;
using Engine.Lua;

namespace Client.LuaHost;

// Parents, children, paths, vector arrays and the components the library adds to scene objects.
public static partial class LuaUtilsWrap
{
    static void AddHierarchyFunctions(Dictionary<string, LuaHostFunction> functions)
    {
        functions["GetChild"] = GetChild;
        functions["IsNull"] = IsNull;
        functions["AddFollowBone"] = AddFollowBone;
        functions["AddAttachComponent"] = AddAttachComponent;
        functions["SearchHierarchyForTransform"] = SearchHierarchyForTransform;
        functions["HasTransformHierarchy"] = HasTransformHierarchy;
        functions["CheckClickObjChild"] = CheckClickObjChild;
        functions["HasChild"] = HasChild;
        functions["FindGameObjectPath"] = FindGameObjectPath;
        functions["CreateV3List"] = CreateV3List;
        functions["GetV3ArrXYZ"] = GetV3ArrXYZ;
        functions["AddCube"] = AddCube;
    }

    /// <summary>
    /// A null child is ignored, but a child of another kind is an error. A second argument that is
    /// neither scene object nor transform counts as no parent.
    /// </summary>
    static int SetParent(LuaStack s)
    {
        object? child = ObjectAt(s, 1);
        if (child is null) return 0;
        Transform t = AsTransform(child) ?? throw new ScriptUsageException("SetParent: the child is neither a scene object nor a transform");
        Transform? parent = AsTransform(ObjectAt(s, 2));
        bool reset = s.To<bool>(3);
        // This return comes before the reset, so an object already under that parent keeps its
        // local position, rotation and scale even when a reset is asked for.
        if (t.Parent == parent) return 0;
        if (reset)
        {
            // The pose kept here does not last, as ResetLocal overwrites it. In the other branch
            // the local values carry over, so the object moves in the world along with its new
            // parent.
            t.SetParent(parent, worldPositionStays: true);
            ResetLocal(t);
        }
        else t.SetParent(parent, worldPositionStays: false);
        return 0;
    }

    /// <summary>
    /// Without a parent the clone is returned as instantiated; with one it is placed on the parent
    /// with identity local values and takes the parent's layer.
    /// </summary>
    static int AddChild(LuaStack s)
    {
        SceneObject? parent = s.CheckObject<SceneObject>(1, "AddChild");
        SceneObject template = s.CheckObject<SceneObject>(2, "AddChild") ?? throw new ScriptUsageException("AddChild: no template given");
        SceneObject clone = EngineObject.Instantiate(template);
        if (parent is not null)
        {
            clone.Transform.SetParent(parent.Transform, worldPositionStays: true);
            ResetLocal(clone.Transform);
            clone.Layer = parent.Layer;
        }
        s.Push(clone);
        return 1;
    }

    /// <summary>
    /// Finds a descendant by path and returns its scene object, or, when a type name is given, its
    /// component of that type. A nil path, an unknown path or an absent component all give nil.
    /// </summary>
    static int GetChild(LuaStack s)
    {
        SceneObject? root = s.CheckObject<SceneObject>(1, "GetChild");
        string? path = s.CheckString(2, "GetChild");
        string? typeName = s.Count >= 3 ? s.CheckString(3, "GetChild") : null;
        if (root is null) throw new ScriptUsageException("GetChild: no scene object given");
        Transform? found = path is null ? null : root.Transform.Find(path);
        if (found is null) s.PushNil();
        else if (string.IsNullOrEmpty(typeName)) s.Push(found.SceneObject);
        else s.Push(ComponentNamed(found.SceneObject, typeName));
        return 1;
    }

    static int HasChild(LuaStack s)
    {
        SceneObject root = s.CheckObject<SceneObject>(1, "HasChild") ?? throw new ScriptUsageException("HasChild: no scene object given");
        string? path = s.CheckString(2, "HasChild");
        s.Push(path is not null && root.Transform.Find(path) is not null);
        return 1;
    }

    static int IsNull(LuaStack s)
    {
        s.Push(ObjectAt(s, 1) is null);
        return 1;
    }

    /// <summary>
    /// The bone of that name below the root; when there is none and the root's animator has optimised its
    /// hierarchy away, a new object of that name under the root, on the root's layer, which the animator rebinds
    /// to (unless the third argument says not to create).
    /// </summary>
    static int SearchHierarchyForTransform(LuaStack s)
    {
        Transform? root = AsTransform(ObjectAt(s, 1));
        // A name that is not a string counts as no name, and the search then returns the root
        // itself.
        string? name = s.TypeOf(2) == LuaType.String ? s.To<string>(2) : null;
        if (SearchTransformInternal(root, name) is { } found)
        {
            s.Push(found);
            return 1;
        }
        // This comes before the root check, so with the flag set a null root gives nil instead of
        // an error.
        if (s.Count >= 3 && s.To<bool>(3))
        {
            s.PushNil();
            return 1;
        }
        if (root is null) throw new ScriptUsageException("SearchHierarchyForTransform: no root given");
        // The pattern also fails for a missing animator, so only an animator without a transform
        // hierarchy gets past this point.
        if (root.SceneObject.GetComponent<Animator>() is not { HasTransformHierarchy: false } animator)
        {
            s.PushNil();
            return 1;
        }
        var bone = new SceneObject(name ?? "");
        bone.Transform.SetParent(root, worldPositionStays: false);
        bone.Layer = root.SceneObject.Layer;
        // Rebinding comes after the naming and parenting, so the animator meets the new bone
        // already in its place.
        animator.Rebind();
        s.Push(bone.Transform);
        return 1;
    }

    /// <summary>0 for no object or no animator, 1 for an animator that keeps its bones as objects, 2 for one that optimised them away.</summary>
    static int HasTransformHierarchy(LuaStack s)
    {
        EngineObject? o = s.CheckObject<EngineObject>(1, "HasTransformHierarchy");
        var owner = o switch
        {
            SceneObject scene => scene,
            Component c => c.SceneObject,
            _ => null,
        };
        // A destroyed owner is treated like one without an animator and gives 0.
        var animator = owner is { IsDestroyed: false } ? owner.GetComponent<Animator>() : null;
        s.Push(animator is null ? 0 : animator.HasTransformHierarchy ? 1 : 2);
        return 1;
    }

    /// <summary>Depth-first, pre-order: the node itself for no name, else the first node whose name matches exactly.</summary>
    static Transform? SearchTransformInternal(Transform? node, string? name)
    {
        if (node is null) return null;
        if (string.IsNullOrEmpty(name) || string.Equals(node.SceneObject.Name, name, StringComparison.Ordinal)) return node;
        // Each child's whole subtree is searched before the next sibling. If child 0 contains a
        // "Hand" deeper down and child 1 is itself named "Hand", the deeper one is returned.
        for (int i = 0; i < node.ChildCount; i++)
            if (SearchTransformInternal(node.GetChild(i), name) is { } found) return found;
        return null;
    }

    static int FindGameObjectPath(LuaStack s)
    {
        SceneObject? o = s.CheckObject<SceneObject>(1, "FindGameObjectPath");
        s.Push(PluginsTool.FindGameObjectPath(o, null, null));
        return 1;
    }

    /// <summary>
    /// A new array already holds zero vectors, so the flag does not alter the result, yet it must
    /// be a real boolean: leaving it out is an argument error. A count of 0 gives an empty array.
    /// </summary>
    static int CreateV3List(LuaStack s)
    {
        int count = NarrowInt(s.CheckNumber(1, "CreateV3List"));
        bool fill = s.TypeOf(2) == LuaType.Boolean ? s.To<bool>(2) : throw s.ArgumentError(2, "CreateV3List", "boolean");
        if (count < 0) throw new ScriptUsageException($"CreateV3List: negative count {count}");
        var array = new Vector3[count];
        if (fill) Array.Fill(array, Vector3.Zero);
        s.Push(array);
        return 1;
    }

    /// <summary>
    /// The index is zero-based, and reading past the end gives the zero vector instead of an error.
    /// For an array of 3, index 2 reads the last element, while index 3 gives 4 &gt; 3 and so zero.
    /// </summary>
    static int GetV3ArrXYZ(LuaStack s)
    {
        Vector3[] array = s.CheckObject<Vector3[]>(1, "GetV3ArrXYZ") ?? throw new ScriptUsageException("GetV3ArrXYZ: no array given");
        int index = NarrowInt(s.CheckNumber(2, "GetV3ArrXYZ"));
        if (index < 0) throw new ScriptUsageException($"GetV3ArrXYZ: negative index {index}");
        return PushXyz(s, index + 1 > array.Length ? Vector3.Zero : array[index]);
    }

    /// <summary>
    /// Arguments are the parent, then three numbers each for position (2 to 4), scale (5 to 7) and
    /// Euler angles (8 to 10). The parent must be a scene object; a transform is not accepted.
    /// </summary>
    static int AddCube(LuaStack s)
    {
        var parent = ObjectAt(s, 1) as SceneObject;
        Vector3 position = CheckVector(s, 2, "AddCube");
        Vector3 scale = CheckVector(s, 5, "AddCube");
        Vector3 euler = CheckVector(s, 8, "AddCube");
        var cube = new SceneObject("Cube");
        cube.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Get(PrimitiveType.Cube);
        cube.AddComponent<MeshRenderer>();
        if (parent is null) throw new ScriptUsageException("AddCube: no parent scene object given");
        cube.Transform.SetParent(parent.Transform, worldPositionStays: true);
        // The local values are set after parenting because SetParent, told to keep the world pose,
        // would recompute them.
        cube.Transform.LocalScale = scale;
        cube.Transform.LocalEulerAngles = euler;
        cube.Transform.LocalPosition = position;
        s.Push(cube);
        return 1;
    }

    /// <summary>
    /// A second call retargets the existing follower instead of adding another. The third argument
    /// decides whether rotation is followed too.
    /// </summary>
    static int AddFollowBone(LuaStack s)
    {
        SceneObject o = ObjectAt(s, 1) switch
        {
            SceneObject scene => scene,
            Transform t => t.SceneObject,
            _ => throw new ScriptUsageException("AddFollowBone: the object is neither a scene object nor a transform"),
        };
        Transform? target = s.CheckObject<Transform>(2, "AddFollowBone");
        var follow = o.GetComponent<FollowBoneUpdate>() ?? o.AddComponent<FollowBoneUpdate>();
        follow.followRotation = s.To<bool>(3);
        follow.target = target;
        if (target is null) throw new ScriptUsageException("AddFollowBone: no target given");
        // Moves the object to the target at once, without waiting for the follower's update;
        // rotation is not touched here.
        o.Transform.Position = target.Position;
        return 0;
    }

    /// <summary>
    /// A nil function never creates a component, but it is passed on to one that already exists.
    /// </summary>
    static int AddAttachComponent(LuaStack s)
    {
        SceneObject? o = s.CheckObject<SceneObject>(1, "AddAttachComponent");
        LuaFunction? function = s.CheckFunction(2, "AddAttachComponent");
        if (o is null) throw new ScriptUsageException("AddAttachComponent: no scene object given");
        var attach = o.GetComponent<AttachComponent>();
        if (attach is null)
        {
            if (function is null) return 0;
            attach = o.AddComponent<AttachComponent>();
        }
        attach.Attach(function);
        return 0;
    }

    /// <summary>
    /// Other kinds of object, null included, give null, and the caller decides what that means:
    /// SetParent rejects such a child but takes such a parent as none.
    /// </summary>
    static Transform? AsTransform(object? o) => o switch
    {
        SceneObject s => s.Transform,
        Transform t => t,
        _ => null,
    };

    /// <summary>
    /// The values are relative to the parent, so callers must set the parent first.
    /// </summary>
    static void ResetLocal(Transform t)
    {
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
    }

    /// <summary>
    /// Compares the simple name of the component's runtime class, case-sensitively and without
    /// namespace. A base class name does not match, so "Component" does not find an Animator. With
    /// several matches, the first in component order wins.
    /// </summary>
    static Component? ComponentNamed(SceneObject o, string typeName)
    {
        for (int i = 0; i < o.ComponentCount; i++)
            if (o.ComponentAt(i) is { } c && c.GetType().Name == typeName) return c;
        return null;
    }
}
