/*
 * Exercises ModelPackageInfo, BoneArray and ModelTransformList on skeletons assembled from bare
 * scene objects. Model builds the shared rig through Child, and tests that depend on start-up or
 * cloth simulation step the headless host through Frames before they assert. Log output is part of
 * the behaviour under test: LogCapture collects it, and several tests compare complete messages or
 * require that exactly one was written. The cloth switches are static state, so they are set
 * before a model is built and restored in Dispose.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using TestSupport;

namespace Client.Tests.Streaming;

/// <summary>The model, bone-array and cloth components on small skeletons built in code (a frame is 0.1 s).</summary>
public sealed class CharacterRigTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly LogCapture _log = new();

    public CharacterRigTests() => Log.WriteToConsole = false;

    /// <summary>
    /// The two switches are static and outlive this instance, which xUnit creates afresh for every
    /// test case. Without the reset, a row that sets ForceIgnore would leave the cloth root
    /// switched off in whichever test runs next.
    /// </summary>
    public void Dispose()
    {
        ModelPackageInfo.ForceIgnore = false;
        ModelPackageInfo.IsAwakeEnaled = true;
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>A model: model → Root_Bone → Spine → Hand, with a cloth root "Cape" (a chain Cape → C1 → C2) and its bone table.</summary>
    static ModelPackageInfo Model(string name)
    {
        var model = new SceneObject(name);
        var root = Child(model.Transform, "Root_Bone", Vector3.Zero);
        var spine = Child(root, "Spine", new Vector3(0, 1, 0));
        var hand = Child(spine, "Hand", new Vector3(0.5f, 0, 0));
        // The cape hangs from the model itself, beside Root_Bone, so it has no entry in boneDic
        // and rootBone.Find cannot reach it. At rest Cape, C1 and C2 sit at heights 1.5, 1.0 and
        // 0.5.
        var cape = Child(model.Transform, "Cape", new Vector3(0, 1.5f, -0.2f));
        var c1 = Child(cape, "C1", new Vector3(0, -0.5f, 0));
        Child(c1, "C2", new Vector3(0, -0.5f, 0));
        cape.SceneObject.AddComponent<BoneCloth>();
        var info = model.AddComponent<ModelPackageInfo>();
        info.rootBone = root;
        info.magicRoot = cape;
        // Keys are the transforms and values are slash paths that start with the root bone's own
        // name. Searches from rootBone leave that first segment out: "Root_Bone/Spine/Hand" here
        // is Find("Spine/Hand") in the tests.
        info.boneDic[root] = "Root_Bone";
        info.boneDic[spine] = "Root_Bone/Spine";
        info.boneDic[hand] = "Root_Bone/Spine/Hand";
        return info;
    }

    /// <summary>
    /// The position is written after the parenting, so it counts in the parent's space: Hand at
    /// (0.5, 0, 0) under Spine at (0, 1, 0) ends up at (0.5, 1, 0) in the model.
    /// </summary>
    static Transform Child(Transform parent, string name, Vector3 at)
    {
        var t = new SceneObject(name).Transform;
        t.SetParent(parent, false);
        t.LocalPosition = at;
        return t;
    }

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) _host.Tick(0.1f);
    }

    // (ForceIgnore, IsAwakeEnaled at start, ChangeEnabled argument) -> cloth root active after start, after the call.
    public static TheoryData<bool, bool, bool, bool, bool> ClothSwitches => new()
    {
        { false, true, true, true, true },
        { false, true, false, true, false },
        { false, false, true, false, true },
        { true, true, true, false, false },
        { true, false, false, false, false },
    };

    /// <summary>
    /// The rows amount to two rules: after start the root is active when IsAwakeEnaled is true and
    /// ForceIgnore is false; after the call it is active when the argument is true and ForceIgnore
    /// is false. The third row shows that ChangeEnabled(true) wakes a root that start left off, the
    /// fourth that it cannot do so under ForceIgnore.
    /// </summary>
    [Theory]
    [MemberData(nameof(ClothSwitches))]
    public void The_cloth_root_follows_the_switches(bool forceIgnore, bool awake, bool value, bool activeAfterStart, bool activeAfterCall)
    {
        // Set before the model exists, so that its start sees the values of this row.
        ModelPackageInfo.ForceIgnore = forceIgnore;
        ModelPackageInfo.IsAwakeEnaled = awake;
        var model = Model("hero");
        Frames(1);
        Assert.Equal(activeAfterStart, model.magicRoot!.SceneObject.ActiveSelf);
        model.ChangeEnabled(value);
        Assert.Equal(activeAfterCall, model.magicRoot.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ResetClothSim_puts_the_swinging_chain_back_at_rest()
    {
        var model = Model("hero");
        var cape = model.magicRoot!;
        var c1 = cape.GetChild(0);
        var c2 = c1.GetChild(0);
        Frames(1);
        // A jump of 3 units makes the chain trail behind the body. The NotEqual check below proves
        // that there is a swing to undone; without it the reset could pass by doing nothing.
        model.Transform.Position = new Vector3(3, 0, 0);
        Frames(3);
        Assert.NotEqual(new Vector3(0, -0.5f, 0), c2.LocalPosition);
        // The root is inactive and no frame runs before the asserts, so the rest pose must come
        // from ResetClothSim writing the local positions, not from the simulation settling.
        cape.SceneObject.SetActive(false);
        model.ResetClothSim();
        Assert.Equal(new Vector3(0, -0.5f, 0), c1.LocalPosition);
        Assert.Equal(new Vector3(0, -0.5f, 0), c2.LocalPosition);
        // At rest and still: with the body standing still the next steps keep the chain within reach of its rest pose.
        cape.SceneObject.SetActive(true);
        // Read after the reset, with the body still at x = 3. The limit of 0.05 is a tenth of one
        // 0.5 link, so speed left over from the jump would show as a larger drift.
        var restWorld = c2.Position;
        Frames(1);
        Assert.True(Vector3.Distance(restWorld, c2.Position) < 0.05f, $"{restWorld} -> {c2.Position}");
    }

    [Fact]
    public void Attachments_move_onto_the_new_skeleton_with_their_own_attachments_and_their_local_pose()
    {
        var oldModel = Model("old");
        var newModel = Model("new");
        // Moves the target away from the old model, so that keeping the local pose and keeping the
        // world pose give different results.
        newModel.Transform.Position = new Vector3(10, 0, 0);
        var oldHand = oldModel.rootBone!.Find("Spine/Hand")!;
        // None of the three attachments is in boneDic. Sword hangs from a deep bone, Gem from
        // another attachment and Hat from the root bone itself, which covers the nested and the
        // topmost parent.
        var sword = Child(oldHand, "Sword", new Vector3(0, 0.2f, 0));
        var gem = Child(sword, "Gem", new Vector3(0, 0.1f, 0));
        var hat = Child(oldModel.rootBone, "Hat", new Vector3(0, 2, 0));

        oldModel.CopyObjectToNewRoot(newModel.SceneObject);

        var newHand = newModel.rootBone!.Find("Spine/Hand")!;
        Assert.Same(newHand, sword.Parent);
        Assert.Same(sword, gem.Parent);
        Assert.Same(newModel.rootBone, hat.Parent);
        Assert.Equal(new Vector3(0, 0.2f, 0), sword.LocalPosition);
        // The new model's 10 plus Hand's 0.5 gives x; Spine's 1 plus the sword's own 0.2 gives y.
        Assert.Equal(new Vector3(10.5f, 1.2f, 0), sword.Position);
        Assert.Empty(_log.Errors);
    }

    public static TheoryData<string, string> CopyFailures => new()
    {
        { "no target", "CopyObjectToNewRoot targetObj is null" },
        { "target without model", "CopyObjectToNewRoot targetPrefab has not ModelPrefabInfo Component" },
        { "target without root bone", "CopyObjectToNewRoot targetPrefab.rootBone is null" },
        { "model without root bone", "CopyObjectToNewRoot rootBone is null" },
        { "bone missing in the target", "CopyObjectToNewRoot can not find bone in newTarget:Root_Bone/Spine" },
    };

    [Theory]
    [MemberData(nameof(CopyFailures))]
    public void Each_failed_check_of_the_move_is_reported(string situation, string message)
    {
        var model = Model("old");
        var target = Model("new");
        var sword = Child(model.rootBone!.Find("Spine")!, "Sword", Vector3.Zero);
        SceneObject? targetObj = target.SceneObject;
        switch (situation)
        {
            case "no target": targetObj = null; break;
            case "target without model": targetObj = new SceneObject("plain"); break;
            case "target without root bone": target.rootBone = null; break;
            case "model without root bone": model.rootBone = null; break;
            // The target's boneDic still holds the path "Root_Bone/Spine" after the rename, yet
            // the move must fail: the bone is looked up by the present names of the objects.
            case "bone missing in the target": target.rootBone!.Find("Spine")!.SceneObject.Name = "Chest"; break;
        }
        model.CopyObjectToNewRoot(targetObj);
        Assert.Equal(message, Assert.Single(_log.Errors));
        // Searched from the model's scene object because rootBone is null in one of the cases.
        // After any failed check the sword must still hang from its old bone.
        Assert.Same(model.SceneObject.Transform.Find("Root_Bone/Spine"), sword.Parent);
    }

    /// <summary>
    /// The argument is a fixed key, not a bone name: Root_Bone and Spine both exist in the skeleton
    /// and still give null.
    /// </summary>
    [Fact]
    public void FindBone_knows_only_root()
    {
        var model = Model("hero");
        Assert.Same(model.rootBone, model.FindBone("root"));
        Assert.Null(model.FindBone("Root_Bone"));
        Assert.Null(model.FindBone("Spine"));
    }

    [Fact]
    public void The_bone_table_survives_saving_and_a_damaged_entry_is_skipped_with_a_warning()
    {
        var model = Model("hero");
        string json = SceneData.Save([model.SceneObject], "hero.json");
        // Destroyed before loading, so the loaded table cannot pass by pointing at the transforms
        // of the first model.
        EngineObject.DestroyImmediate(model.SceneObject);
        var loaded = Assert.Single(SceneData.Load(json, "hero.json")).GetComponent<ModelPackageInfo>()!;
        Assert.Equal(["Root_Bone", "Root_Bone/Spine", "Root_Bone/Spine/Hand"], loaded.boneDic.Values.Order());
        Assert.Same(loaded.rootBone!.Find("Spine"), loaded.boneDic.Single(p => p.Value == "Root_Bone/Spine").Key);

        // A saved table whose second transform went missing and whose third path is empty.
        loaded.ForceSave();
        // ForceSave fills two parallel lists, where index i of one belongs to index i of the
        // other. Here index 1 is Spine and index 2 is Hand; damage to either half must drop the
        // whole pair.
        loaded.tranformList[1] = null;
        loaded.bonePathList[2] = "";
        // Drops what saving and loading logged, so that the comparison below sees just the
        // warnings of this rebuild.
        _log.Messages.Clear();
        loaded.OnAfterDeserialize();
        Assert.Equal(["Root_Bone"], loaded.boneDic.Values);
        Assert.Equal(["OnAfterDeserialize has nil value 1,transform:,bone:Root_Bone/Spine", "OnAfterDeserialize has nil value 2,transform:Hand,bone:"],
            _log.Messages.Where(m => m.Type == LogType.Warning && m.Text.StartsWith("OnAfter", StringComparison.Ordinal)).Select(m => m.Text));
    }

    [Fact]
    public void BoneArray_rebinds_by_name_and_leaves_a_missing_bone_empty()
    {
        var skeleton = Model("body");
        var part = new SceneObject("hair");
        var renderer = part.AddComponent<SkinnedMeshRenderer>();
        var bones = part.AddComponent<BoneArray>();
        bones.rootName = "Root_Bone";
        // The resulting bones follow the order of these paths. A skinned mesh refers to bones by
        // index, so the unknown Tail must leave a null in slot 1; closing the gap would shift Hand
        // from 2 to 1 and bind its vertices to the wrong slot.
        bones.boneNames = ["Root_Bone/Spine", "Root_Bone/Tail", "Root_Bone/Spine/Hand"];
        Frames(1);
        bones.UpdateBone(skeleton.SceneObject);
        Assert.Same(skeleton.rootBone, renderer.RootBone);
        var hand = skeleton.rootBone!.Find("Spine/Hand");
        Assert.Equal([skeleton.rootBone.Find("Spine"), null, hand], renderer.Bones);

        // Destroying the component must also clear the renderer, which would otherwise keep
        // references to the skeleton's transforms.
        EngineObject.DestroyImmediate(bones);
        Assert.Null(renderer.RootBone);
        Assert.Empty(renderer.Bones);
    }

    [Fact]
    public void BoneArray_without_a_skinned_renderer_logs_one_line_and_changes_nothing()
    {
        var skeleton = Model("body");
        var part = new SceneObject("prop");
        var bones = part.AddComponent<BoneArray>();
        bones.boneNames = ["Root_Bone"];
        Frames(1);
        bones.UpdateBone(skeleton.SceneObject);
        // Single runs over messages of every level, so even an extra information line would fail
        // the test.
        Assert.Equal("BoneArray: 'prop' has no skinned mesh renderer; its bones are left as they are", Assert.Single(_log.Messages).Text);
    }

    [Fact]
    public void The_bone_tree_is_built_from_the_paths_with_its_name_map()
    {
        // The list mixes a dotted name, a path with backslashes (doubled for JSON) and a path
        // under another root. "other/w" does not join the tree, whose root reports two children,
        // but its name can still be looked up below.
        var list = ModelTransformList.FromJson("""{"boneList":["root","root/x","root/x/hand.L","root/y","root\\x\\z","other/w"]}""");
        var root = list.RootTreeNode!;
        Assert.Equal("root(2),childs:x,y", root.ToString());
        var x = root.GetChild("x")!;
        Assert.True(root.Contains("y"));
        // Contains looks at direct children: hand.L is a grandchild of root and does not count.
        Assert.False(root.Contains("hand.L"));
        // "root\x\z" hangs below x: its parent path reads "root/x" once the backslashes are turned round.
        Assert.Equal("x(2),childs:hand.L,z", x.ToString());
        Assert.Equal("root", x.parentPath);
        Assert.Equal("hand.L(0)", x.GetChild("hand.L")!.ToString());
        Assert.Equal(0, x.GetChild("hand.L")!.childCount);
        // The name map finds hand.L under "hand", without the part from the dot on. An unknown
        // name throws instead of giving null.
        Assert.Equal("root/x/hand.L", list.GetBonePath("hand"));
        Assert.Equal("other/w", list.GetBonePath("w"));
        Assert.Throws<KeyNotFoundException>(() => list.GetBonePath("nothing"));

        var two = ModelTransformList.FromJson("""{"boneList":["root","root/x"]}""");
        Assert.Equal("root(1),childs:x", two.RootTreeNode!.ToString());
        Assert.Equal("x(0)", two.RootTreeNode.GetChild("x")!.ToString());
        // A lone path that already has a parent segment yields no root node, while a lone single
        // segment becomes the root whatever its spelling.
        Assert.Null(ModelTransformList.FromJson("""{"boneList":["top/x"]}""").RootTreeNode);
        Assert.Equal("Root_1(0)", ModelTransformList.FromJson("""{"boneList":["Root_1"]}""").RootTreeNode!.ToString());
    }
}
