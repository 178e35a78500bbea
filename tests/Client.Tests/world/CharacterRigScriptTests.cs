/*
 * Drives the character rig helpers from Lua. The constructor builds two rigs of the same shape and
 * a separate hair part, and publishes them as Lua globals; each test runs script chunks against
 * those and compares one returned string. Covered are cloth switching, bone lookup, moving
 * attachments between rigs, rebinding a skinned part to a rig, and reading a bone tree from JSON.
 */
using System.Numerics;
using Client.Tests.LuaHost;
using Engine;
using Engine.Graphics;

namespace Client.Tests.Streaming;

/// <summary>The rig helpers as the scripts use them, on the started host.</summary>
public sealed class CharacterRigScriptTests : IDisposable
{
    readonly LuaHostWorld _world = LuaHostWorld.StartedWithEngine();

    public CharacterRigScriptTests()
    {
        foreach (var name in new[] { "old", "new" })
        {
            // Each rig is a model with Root_Bone and its child Hand, beside a Cape that carries
            // the cloth. boneDic maps each bone to its path from the root, and the rebinding test
            // uses the same path form. The global holds the ModelPackageInfo component, so scripts
            // reach the model through its SceneObject.
            var model = new SceneObject(name);
            var root = new SceneObject("Root_Bone").Transform;
            root.SetParent(model.Transform, false);
            var hand = new SceneObject("Hand").Transform;
            hand.SetParent(root, false);
            var cape = new SceneObject("Cape");
            cape.Transform.SetParent(model.Transform, false);
            new SceneObject("C1").Transform.SetParent(cape.Transform, false);
            cape.AddComponent<BoneCloth>();
            var info = model.AddComponent<ModelPackageInfo>();
            info.rootBone = root;
            info.magicRoot = cape.Transform;
            info.boneDic[root] = "Root_Bone";
            info.boneDic[hand] = "Root_Bone/Hand";
            LuaHostWorld.State.SetGlobal(name, info);
        }
        var part = new SceneObject("hair");
        part.AddComponent<SkinnedMeshRenderer>();
        LuaHostWorld.State.SetGlobal("hair", part);
    }

    public void Dispose()
    {
        // Both switches are static and would outlive this test, so they are put back before the
        // host closes.
        ModelPackageInfo.ForceIgnore = false;
        ModelPackageInfo.IsAwakeEnaled = true;
        _world.Dispose();
    }

    static string Run(string chunk) => LuaHostWorld.Eval(chunk);

    [Fact]
    public void Scripts_switch_cloth_find_bones_and_move_attachments()
    {
        // While ForceIgnore is set, ChangeEnabled(true) leaves the cape inactive; once it is
        // cleared, the same call activates it. FindBone answers to "root" but gives nil for
        // "Hand", although that bone is in boneDic.
        Assert.Equal("false true Root_Bone nil true", Run("""
            ModelPackageInfo.ForceIgnore = true
            old:ChangeEnabled(true)
            local forced = old.magicRoot.SceneObject.ActiveSelf
            ModelPackageInfo.ForceIgnore = false
            old:ChangeEnabled(true)
            return table.concat({ tostring(forced), tostring(old.magicRoot.SceneObject.ActiveSelf),
              old:FindBone("root").SceneObject.Name, tostring(old:FindBone("Hand")), tostring(ModelPackageInfo.IsAwakeEnaled) }, " ")
            """));
        // The sword hangs under the old rig's Hand and ends up under a Hand after each move. The
        // first call passes a SceneObject, the second the component itself, so both forms are
        // covered.
        Assert.Equal("Hand Hand", Run("""
            local sword = E.SceneObject.New("Sword")
            sword.Transform:SetParent(old.rootBone:Find("Hand"), false)
            old:CopyObjectToNewRoot(new.SceneObject)
            local first = sword.Transform.Parent.SceneObject.Name
            new:CopyObjectToNewRoot(old)
            return first .. " " .. sword.Transform.Parent.SceneObject.Name
            """));
        Assert.Equal("ok", Run("old:ForceSave() old:ResetClothSim() old.magicRoot:GetChild(0).SceneObject:GetComponent(BoneCloth) return 'ok'"));
        Assert.Equal(0.1f, ((ModelPackageInfo)LuaHostWorld.State.DoString<object>("return old")!).magicRoot!.GetComponent<BoneCloth>()!.stiffness);
    }

    [Fact]
    public void Scripts_rebind_a_part_and_read_a_bone_tree()
    {
        // UpdateBone looks the names up in the given rig. No bone matches "Root_Bone/Tail", and
        // its place in the list stays empty, so the remaining places keep matching boneNames. The
        // list is a .NET one and counts from 0.
        Assert.Equal("Root_Bone Hand nil", Run("""
            local bones = hair:AddComponent(BoneArray)
            bones.rootName = "Root_Bone"
            bones.boneNames = { "Root_Bone/Hand", "Root_Bone/Tail" }
            bones:UpdateBone(old.SceneObject)
            local r = hair:GetComponent(E.SkinnedMeshRenderer)
            local list = r.Bones
            return r.RootBone.SceneObject.Name .. " " .. list[0].SceneObject.Name .. " " .. tostring(list[1])
            """));
        // The slash in "root/x" makes x a child of root. A node prints as its name with its child
        // count, followed by its children; GetBonePath turns a bare name back into the full path
        // and raises an error for an unknown one.
        Assert.Equal("root(1),childs:x 1 true x(0) root/x false", Run("""
            local l = ModelTransformList.FromJson('{"boneList":["root","root/x"]}')
            local root = l.RootTreeNode
            local ok = pcall(function() return l:GetBonePath("missing") end)
            return table.concat({ tostring(root), root.childCount, tostring(root:Contains("x")), tostring(root:GetChild("x")),
              l:GetBonePath("x"), tostring(ok) }, " ")
            """));
    }
}
