/*
 * Runs short Lua chunks on real scene objects and checks the values, log lines and errors that the
 * LuaUtils transform, hierarchy, animator and click functions produce. Scene builds a new fixture
 * and publishes four objects as Lua globals; a test then calls Run for a chunk that must succeed
 * or Error for one that must raise. Many tests also read the C# objects directly, finding them by
 * path with the static SceneObject.Find, so Scene has to come first. Image and MoveMouse set up
 * the canvas elements and the mouse position for the click test.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Platform;

namespace Client.Tests.LuaHost;

/// <summary>The library's transform and hierarchy functions called from Lua on real scene objects.</summary>
public sealed class LuaUtilsTransformTests
{
    /// <summary>
    /// Builds the chain Root/Arm/Hand with a HouseTop on Hand, and Other on its own at (10, 0, 0).
    /// The chain is given no offsets, so a position read later in it comes from what the chunk did.
    /// The globals include both objects and a component (roof), because the library functions
    /// differ in which of them they accept.
    /// </summary>
    static LuaUtilsFixture Scene()
    {
        var f = new LuaUtilsFixture();
        var root = new SceneObject("Root");
        var arm = new SceneObject("Arm");
        arm.Transform.SetParent(root.Transform, false);
        var hand = new SceneObject("Hand");
        hand.Transform.SetParent(arm.Transform, false);
        hand.AddComponent<HouseTop>();
        var other = new SceneObject("Other");
        other.Transform.LocalPosition = new Vector3(10, 0, 0);
        f.State.SetGlobal("root", root);
        f.State.SetGlobal("arm", arm);
        f.State.SetGlobal("hand", hand);
        f.State.SetGlobal("other", other);
        f.State.SetGlobal("roof", hand.GetComponent<HouseTop>());
        // Joins its arguments into one string that a test can compare. Numbers are rounded to
        // three decimals, so 269.9999 prints as 270 and a negative zero as 0. The count comes from
        // select('#', ...) because #t may stop short at a nil, and tostring is needed because
        // table.concat raises on nil and on booleans.
        f.State.DoString("""
            function r(...) local t = {...} for i = 1, select('#', ...) do local v = t[i]
              t[i] = type(v) == 'number' and string.format('%g', math.floor(v * 1000 + 0.5) / 1000) or tostring(v) end
              return table.concat(t, ',') end
            """);
        return f;
    }

    /// <summary>
    /// Negative angles read back as their positive turn: -90 + 360 = 270 and -30 + 360 = 330. A nil
    /// target reads as zeros, or as ones for scale, and SetObjPos on nil returns without
    /// complaining about the bad 'x'. HasChild follows a path, so 'Hand' directly under root is not
    /// found, while SearchHierarchyForTransform matches a name at any depth and minds its case.
    /// Index 3 of a list of 3 still reads as zeros.
    /// </summary>
    [Theory]
    [InlineData("LuaUtils.SetObjRotation(arm, -90, 0, 0) return r(LuaUtils.GetObjRotation(arm))", "270,0,0")]
    [InlineData("LuaUtils.SetObjLocalRotation(arm, 0, -30, 0) return r(LuaUtils.GetObjLocalRotation(arm))", "0,330,0")]
    [InlineData("return r(LuaUtils.GetObjRotation(nil))", "0,0,0")]
    [InlineData("return r(LuaUtils.GetObjLocalScale(nil))", "1,1,1")]
    [InlineData("return r(LuaUtils.GetObjPos(nil))", "0,0,0")]
    [InlineData("local v = LuaUtils.GetObjPosV(nil) return r(v.x, v.y, v.z)", "0,0,0")]
    [InlineData("LuaUtils.SetObjPos(nil, 'x') return 'quiet'", "quiet")]
    [InlineData("LuaUtils.SetObjPos(arm, 1, 2, 3) return r(LuaUtils.GetObjPos(hand))", "1,2,3")]
    [InlineData("LuaUtils.SetObjPos(roof, 1, 2, 3) return r(LuaUtils.GetObjPos(arm))", "0,0,0")]
    [InlineData("LuaUtils.SetObjLocalPos(arm, 1, 0, 0) LuaUtils.AddObjLocalPos(hand, 0, 1, 0) return r(LuaUtils.GetObjPos(roof))", "1,1,0")]
    [InlineData("LuaUtils.AddObjPos(arm.Transform, 0, 0, 2) local v = LuaUtils.GetObjLocalPosV(arm) return r(v.z)", "2")]
    [InlineData("LuaUtils.SetObjLocalScale(arm, 2, 3, 4) return r(LuaUtils.GetObjLocalScale(arm))", "2,3,4")]
    [InlineData("return r(LuaUtils.IsNull(nil), LuaUtils.IsNull(3), LuaUtils.IsNull({}), LuaUtils.IsNull(arm), LuaUtils.IsNull(roof))", "true,true,true,false,false")]
    [InlineData("return LuaUtils.GetChild(root, 'Arm/Hand').Name", "Hand")]
    [InlineData("return tostring(LuaUtils.GetChild(root, 'Arm/Nope'))", "nil")]
    [InlineData("return tostring(LuaUtils.GetChild(root, 'Arm/Hand', 'HouseTop') == roof)", "true")]
    [InlineData("return tostring(LuaUtils.GetChild(root, 'Arm/Hand', 'Camera'))", "nil")]
    [InlineData("return r(LuaUtils.HasChild(root, 'Arm/Hand'), LuaUtils.HasChild(root, 'Hand'))", "true,false")]
    [InlineData("return LuaUtils.FindGameObjectPath(hand)", "Root/Arm/Hand")]
    [InlineData("return LuaUtils.SearchHierarchyForTransform(root, 'Hand').Name", "Hand")]
    [InlineData("return LuaUtils.SearchHierarchyForTransform(root, '').Name", "Root")]
    [InlineData("return tostring(LuaUtils.SearchHierarchyForTransform(root, 'hand'))", "nil")]
    [InlineData("return r(LuaUtils.GetV3ArrXYZ(LuaUtils.CreateV3List(3, true), 3))", "0,0,0")]
    [InlineData("local a = LuaUtils.CreateV3List(2, false) return r(#a, LuaUtils.GetV3ArrXYZ(a, 1))", "2,0,0,0")]
    public void Transform_functions_read_and_write_as_scripts_expect(string chunk, string expected)
    {
        using var f = Scene();
        Assert.Equal(expected, f.Run(chunk));
    }

    /// <summary>
    /// The rows pin down which argument is blamed and how. A missing argument is reported as "no
    /// value" and an explicit nil as "nil". A component is good enough for SetObjPos above, but
    /// GetChild insists on a SceneObject and AddFollowBone on a Transform. Only a fragment of the
    /// message is compared, so its surrounding text may change.
    /// </summary>
    [Theory]
    [InlineData("LuaUtils.SetObjPos(arm, 'x', 0, 0)", "number expected, got string")]
    [InlineData("LuaUtils.SetObjLocalScale(arm, 1, 2)", "number expected, got no value")]
    [InlineData("LuaUtils.GetChild(roof, 'Arm')", "SceneObject expected, got")]
    [InlineData("LuaUtils.GetV3ArrXYZ(LuaUtils.CreateV3List(3, true), -1)", "negative index")]
    [InlineData("LuaUtils.GetV3ArrXYZ(nil, 0)", "no array")]
    [InlineData("LuaUtils.CreateV3List(-1, true)", "negative count")]
    [InlineData("LuaUtils.CreateV3List(1, nil)", "boolean expected, got nil")]
    [InlineData("LuaUtils.AddChild(root, nil)", "AddChild: no template")]
    [InlineData("LuaUtils.AddFollowBone(arm, roof, false)", "Transform expected, got")]
    [InlineData("LuaUtils.AddAttachComponent(arm, 5)", "function expected, got number")]
    public void Misuse_raises_the_library_errors(string chunk, string message)
    {
        using var f = Scene();
        Assert.Contains(message, f.Error(chunk));
    }

    [Fact]
    public void SetObjPos_logs_its_trace_only_for_a_trace_number_other_than_minus_one()
    {
        using var f = Scene();
        // The optional fifth argument decides on the trace: -1 and the non-number 'x' both stay
        // quiet and raise nothing, and 7 writes a line.
        f.Run("LuaUtils.SetObjPos(arm, 1, 2, 3, -1) LuaUtils.SetObjPos(arm, 1, 2, 3, 'x') LuaUtils.SetObjPos(arm, 4, 5, 6, 7) return ''");
        // Filtering on the leading "====" keeps unrelated info lines out of the comparison, which
        // would otherwise fail on any extra output.
        Assert.Equal(["==================SetObjPos: 4, 5, 6, 7"], f.Shell.Lines(LogType.Info).Where(l => l.StartsWith("====", StringComparison.Ordinal)));
    }

    [Fact]
    public void SetParent_keeps_world_placement_with_reset_and_local_placement_without()
    {
        using var f = Scene();
        var other = SceneObject.Find("Other")!;
        var hand = SceneObject.Find("Root/Arm/Hand")!;
        // Puts Arm at (0, 5, 0) and Hand at (1, 5, 0) in the world, so that a kept local position
        // and a kept world position give different numbers below.
        f.Run("LuaUtils.SetObjPos(arm, 0, 5, 0) LuaUtils.SetObjLocalPos(hand, 1, 0, 0) return ''");

        // With false the local position is carried over unchanged: local (10, 0, 0) under Arm at
        // height 5 becomes world (10, 5, 0).
        f.Run("LuaUtils.SetParent(other, arm, false) return ''");
        Assert.Equal(new Vector3(10, 5, 0), other.Transform.Position);

        // Arm is already the parent here, so passing true resets nothing and the local (3, 0, 0)
        // survives.
        f.Run("LuaUtils.SetObjLocalPos(other, 3, 0, 0) LuaUtils.SetParent(other, arm, true) return ''");
        Assert.Equal(new Vector3(3, 0, 0), other.Transform.LocalPosition);

        // Hand is a new parent, so this time true sets the local position to zero.
        f.Run("LuaUtils.SetParent(other, hand, true) return ''");
        Assert.Equal(Vector3.Zero, other.Transform.LocalPosition);
        Assert.Same(hand.Transform, other.Transform.Parent);

        // A component does not count as a parent: passing roof detaches Other to the top level,
        // although roof sits on Hand, its present parent.
        f.Run("LuaUtils.SetParent(other, roof, false) return ''");
        Assert.Null(other.Transform.Parent);
    }

    [Fact]
    public void AddChild_clones_under_the_parent_with_its_layer_and_AddCube_places_a_cube()
    {
        using var f = Scene();
        // Set before the clone is made, so that the 5 in the expected text can only have been
        // taken from the parent.
        SceneObject.Find("Root")!.Layer = 5;
        // The clone ends at local (0, 0, 0) although its template stands at (10, 0, 0), so the
        // template's placement is not carried over.
        Assert.Equal("Other(Clone)|5|0,0,0", f.Run("local c = LuaUtils.AddChild(root, other) return c.Name .. '|' .. c.Layer .. '|' .. r(LuaUtils.GetObjLocalPos(c))"));
        // The nine numbers are position, scale and rotation in that order. The rotation of 90 is
        // passed but not read back.
        Assert.Equal("Cube|1,2,3|2,2,2", f.Run("local c = LuaUtils.AddCube(arm, 1, 2, 3, 2, 2, 2, 0, 90, 0) return c.Name .. '|' .. r(LuaUtils.GetObjLocalPos(c)) .. '|' .. r(LuaUtils.GetObjLocalScale(c))"));
        Assert.NotNull(SceneObject.Find("Root/Arm/Cube")!.GetComponent<Engine.Graphics.MeshRenderer>());
        Assert.Contains("no parent", f.Error("LuaUtils.AddCube(nil, 0, 0, 0, 1, 1, 1, 0, 0, 0)"));
    }

    [Fact]
    public void AddFollowBone_snaps_to_the_target_and_follows_it_after_each_frame()
    {
        using var f = Scene();
        var other = SceneObject.Find("Other")!;
        // The position is checked before a frame has run, so the snap must happen inside the call
        // itself. The third argument ends up in followRotation.
        f.Run("LuaUtils.SetObjPos(hand, 4, 0, 0) LuaUtils.AddFollowBone(other, hand.Transform, true) return ''");
        Assert.Equal(new Vector3(4, 0, 0), other.Transform.Position);
        var follow = other.GetComponent<FollowBoneUpdate>()!;
        Assert.True(follow.followRotation);

        // Moving the target does not move the follower at once; the component copies the position
        // during the next frame.
        SceneObject.Find("Root/Arm/Hand")!.Transform.Position = new Vector3(0, 7, 0);
        f.Shell.Host.RunFrames(1);
        Assert.Equal(new Vector3(0, 7, 0), other.Transform.Position);

        // The counter must exist before the callback can fire, because adding 1 to a nil global
        // raises in Lua.
        f.Run("gone = 0 return ''");
        follow.targetDestory = f.State.DoString<Engine.Lua.LuaFunction>("return function() gone = gone + 1 end");
        EngineObject.DestroyImmediate(SceneObject.Find("Root/Arm/Hand"));
        // Two frames are run after the target is destroyed to show that the callback fires once,
        // not once a frame, and that the component then disables itself.
        f.Shell.Host.RunFrames(2);
        Assert.Equal(1, f.State.DoString<double>("return gone"));
        Assert.False(follow.Enabled);
    }

    [Fact]
    public void AddAttachComponent_adds_only_with_a_function_and_the_function_runs_when_the_object_goes()
    {
        using var f = Scene();
        // A nil function is accepted and adds nothing, whereas the number 5 in the misuse rows
        // raises.
        f.Run("LuaUtils.AddAttachComponent(arm, nil) return ''");
        Assert.Null(SceneObject.Find("Root/Arm")!.GetComponent<Client.LuaHost.AttachComponent>());
        f.Run("detached = false LuaUtils.AddAttachComponent(arm, function() detached = true end) return ''");
        // The callback runs within DestroyImmediate, so no frame is needed. The Lua global arm
        // still refers to the destroyed object, and IsNull reports it as null.
        EngineObject.DestroyImmediate(SceneObject.Find("Root/Arm"));
        Assert.True(f.State.DoString<bool>("return detached"));
        Assert.Equal("true", f.Run("return tostring(LuaUtils.IsNull(arm))"));
    }

    [Fact]
    public void HasTransformHierarchy_reads_the_animator_of_the_object_or_of_the_components_object()
    {
        using var f = Scene();
        // The result is 2 for an animator whose flag is false, 1 for one whose flag is true and 0
        // without an animator. Hand and roof give 0 although Arm above them has an animator, so
        // parents are not searched.
        SceneObject.Find("Root")!.AddComponent<Animator>().HasTransformHierarchy = false;
        SceneObject.Find("Root/Arm")!.AddComponent<Animator>();
        Assert.Equal("2,2,1,0,0,0", f.Run("""
            return r(LuaUtils.HasTransformHierarchy(root), LuaUtils.HasTransformHierarchy(root.Transform), LuaUtils.HasTransformHierarchy(arm),
              LuaUtils.HasTransformHierarchy(hand), LuaUtils.HasTransformHierarchy(roof), LuaUtils.HasTransformHierarchy(nil))
            """));
        Assert.Contains("EngineObject expected, got number", f.Error("LuaUtils.HasTransformHierarchy(3)"));
        EngineObject.DestroyImmediate(SceneObject.Find("Root"));
        Assert.Equal("0", f.Run("return r(LuaUtils.HasTransformHierarchy(root))"));
    }

    [Fact]
    public void SearchHierarchyForTransform_exposes_a_missing_bone_only_on_an_optimised_animator()
    {
        using var f = Scene();
        var root = SceneObject.Find("Root")!;
        root.Layer = 7;
        // Without an animator a missing bone is simply nil. With an optimised one, a third
        // argument of true also gives nil and creates nothing, while false creates the object
        // under root with root's layer.
        Assert.Equal("nil", f.Run("return tostring(LuaUtils.SearchHierarchyForTransform(root, 'Bip'))"));
        root.AddComponent<Animator>().HasTransformHierarchy = false;
        Assert.Equal("nil", f.Run("return tostring(LuaUtils.SearchHierarchyForTransform(root, 'Bip', true))"));
        Assert.Null(SceneObject.Find("Root/Bip"));

        Assert.Equal("Bip,7,Root,true", f.Run("""
            local bone = LuaUtils.SearchHierarchyForTransform(root, 'Bip', false)
            return r(bone.SceneObject.Name, bone.SceneObject.Layer, bone.Parent.SceneObject.Name, LuaUtils.SearchHierarchyForTransform(root, 'Bip') == bone)
            """));
        Assert.Equal("Hand", f.Run("return LuaUtils.SearchHierarchyForTransform(root, 'Hand').Name"));
        // The two children are Arm and the single Bip: the repeated search returned the existing
        // bone and did not create another.
        Assert.Equal(2, root.Transform.ChildCount);
        Assert.Contains("no root", f.Error("LuaUtils.SearchHierarchyForTransform(nil, 'Bip')"));
    }

    /// <summary>The animator binds its paths once; the new bone is animated only because the search rebinds it.</summary>
    [Fact]
    public void A_bone_object_made_by_the_search_is_animated_by_the_optimised_animator()
    {
        using var f = Scene();
        var root = SceneObject.Find("Root")!;
        var animator = root.AddComponent<Animator>();
        animator.HasTransformHierarchy = false;
        var graph = PlayableGraph.Create("tail");
        var wag = new AnimationClip("wag");
        // The curve is constant at 3 from time 0 to 1, so the expected height does not depend on
        // how far the graph has advanced.
        wag.SetCurve("Tail", typeof(Transform), "localPosition.y", AnimationCurve.Constant(0, 1, 3));
        AnimationPlayableOutput.Create(graph, "out", animator).SetSourcePlayable(AnimationClipPlayable.Create(graph, wag));
        // This first evaluation binds the animator while Tail does not exist yet, which is the
        // situation the search has to repair.
        graph.Evaluate();

        f.Run("return LuaUtils.SearchHierarchyForTransform(root, 'Tail').SceneObject.Name");
        graph.Evaluate();
        Assert.Equal(3f, SceneObject.Find("Root/Tail")!.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void CheckClickObjChild_tells_whether_the_topmost_UI_element_under_the_mouse_lies_in_the_object()
    {
        using var f = Scene();
        // Counts the returned values instead of reading them: a nil object yields no value at all,
        // which is different from returning nil or false.
        Assert.Equal("0", f.Run("return r(select('#', LuaUtils.CheckClickObjChild(nil)))"));
        Assert.Contains("no UI event system", f.Error("LuaUtils.CheckClickObjChild(root)"));

        // The screen centre is (400, 300). Panel spans 250 to 550 across, Button 375 to 425, and
        // Beside, moved right by 300, spans 675 to 725.
        Screen.SetSize(800, 600);
        new SceneObject("Events").AddComponent<Engine.UI.EventSystem>();
        var canvas = new SceneObject("Canvas").AddComponent<Engine.UI.Canvas>();
        canvas.SceneObject.AddComponent<Engine.UI.GraphicRaycaster>();
        var panel = Image(canvas.Transform, "Panel", new Vector2(300, 300));
        var button = Image(panel, "Button", new Vector2(50, 50));
        var beside = Image(canvas.Transform, "Beside", new Vector2(50, 50));
        beside.GetComponent<Engine.UI.RectTransform>()!.AnchoredPosition = new Vector2(300, 0);
        // No frame is run in this test, so the canvases are updated by hand before the first
        // raycast.
        Engine.UI.Canvas.ForceUpdateCanvases();
        f.State.SetGlobal("panel", panel.SceneObject);
        f.State.SetGlobal("button", button.SceneObject);
        f.State.SetGlobal("beside", beside.SceneObject);

        // Button lies on top of Panel at the centre. Both answer true because Button is inside
        // Panel's hierarchy, so a hit on a child counts for its ancestors.
        MoveMouse(400, 300);
        Assert.Equal("true,true,false", f.Run("return r(LuaUtils.CheckClickObjChild(panel), LuaUtils.CheckClickObjChild(button), LuaUtils.CheckClickObjChild(beside))"));
        // At x = 460 the mouse has left Button, which ends at 425, but is still over Panel, which
        // ends at 550.
        MoveMouse(460, 300);
        Assert.Equal("true,false", f.Run("return r(LuaUtils.CheckClickObjChild(panel), LuaUtils.CheckClickObjChild(button))"));
        MoveMouse(10, 10);
        Assert.Equal("false", f.Run("return r(LuaUtils.CheckClickObjChild(panel))"));
    }

    /// <summary>
    /// Returns the Transform so that the result can serve as the parent of the next element, as
    /// Panel does for Button.
    /// </summary>
    static Transform Image(Transform parent, string name, Vector2 size)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        o.AddComponent<Engine.UI.RectTransform>().SizeDelta = size;
        o.AddComponent<Engine.UI.Image>();
        return o.Transform;
    }

    /// <summary>
    /// Feeds a mouse event straight into the current world's input without running a host frame.
    /// BeginFrame comes first so that the move belongs to a new input frame.
    /// </summary>
    static void MoveMouse(float x, float y)
    {
        var input = World.Current.Input;
        input.BeginFrame();
        input.Apply(Engine.Platform.PlatformEvent.MouseMove(x, y));
    }
}
