/*
 * Drives the animation components from Lua chunks on a started host and compares the text each
 * chunk returns with expected times, weights, angles and errors. The rig script gives each test
 * the globals hero, body, arm and leg. Chunks of one test share a Lua state, so a global such as
 * anim or ace set in one chunk serves the next. Between chunks, Frames ticks the host to let the
 * animations move on.
 */
using Client.LuaHost;
using Client.Tests.LuaHost;
using Engine;
using Engine.Lua;

namespace Client.Tests.Streaming;

/// <summary>The layered animation component and the animation component extension, driven by a script on the started host.</summary>
public sealed class SimpleAnimationScriptTests : IDisposable
{
    /// <summary>A body (hero → Body → Arm, hero → Leg) and clip makers turning a part about z, as the scripts build them.</summary>
    const string Rig = """
        function turn(name, path, from, to, length, loop)
          local c = E.AnimationClip.New(name)
          c.IsLooping = loop or false
          c.WrapMode = loop and E.WrapMode.Loop or E.WrapMode.Once
          c:SetCurve(path, E.Transform, "localEulerAngles.z", E.AnimationCurve.Linear(0, from, length, to))
          return c
        end
        function part(name, parent)
          local o = E.SceneObject.New(name)
          o.Transform:SetParent(parent.Transform, false)
          return o
        end
        function angle(o) return string.format("%.1f", o.Transform.LocalEulerAngles.z) end
        hero = E.SceneObject.New("hero")
        body = part("Body", hero)
        arm = part("Arm", body)
        leg = part("Leg", hero)
        """;

    readonly LuaHostWorld _world = LuaHostWorld.StartedWithEngine();

    /// <summary>
    /// The test runner makes a new instance for each test, so each one starts with its own host and
    /// a fresh rig.
    /// </summary>
    public SimpleAnimationScriptTests() => LuaHostWorld.Eval(Rig + " return ''");

    public void Dispose()
    {
        // The field is static and may hold a function of this world's Lua state, so it is cleared
        // before the world goes and does not reach the next test.
        SimpleAnimation.GetClipFunc = null;
        _world.Dispose();
    }

    static string Run(string chunk) => LuaHostWorld.Eval(chunk);

    void Frames(int count)
    {
        for (int i = 0; i < count; i++) _world.Host.Tick(0.1f);
    }

    [Fact]
    public void A_missing_state_is_fetched_through_the_clip_function_and_plays()
    {
        Run("anim = hero:AddComponent(SimpleAnimation)");
        // Taken as a baseline, so that errors logged during startup do not count against the
        // missing state.
        int errorsBefore = _world.Lines(LogType.Error).Count;
        Assert.Equal("false", Run("""return tostring(anim:Play("raise"))"""));
        Assert.Equal(errorsBefore, _world.Lines(LogType.Error).Count);

        // Play asks the function with ClipABName and the state name, adds the clip it returns and
        // plays it, all within one call. The count of 1 shows that the fetched clip has become a
        // state of layer 0.
        Assert.Equal("true hero_ab/raise true 1", Run("""
            anim.ClipABName = "hero_ab"
            SimpleAnimation.GetClipFunc = function(ab, name)
              asked = ab .. "/" .. name
              if name == "raise" then return turn("raise", "Body/Arm", 0, 90, 1) end
            end
            local played = anim:Play("raise")
            return table.concat({ tostring(played), asked, tostring(anim:IsStateExist("raise")), tostring(anim:GetClipCount(0)) }, " ")
            """));
        // Five ticks of 0.1 s take the 1 s turn from 0 to 90 degrees halfway, to 45.
        Frames(5);
        Assert.Equal("45.0 true false", Run("""return angle(arm) .. " " .. tostring(anim.isPlaying) .. " " .. tostring(anim:Play("nothing"))"""));
        // A name for which the clip function returns nil makes Play return false, again without
        // logging an error.
        Assert.Equal(errorsBefore, _world.Lines(LogType.Error).Count);
    }

    [Fact]
    public void Plays_cross_fades_and_states_read_through_the_facade_and_the_indexer()
    {
        // No tick runs here, so the calls themselves set the values. The last Play starts run at a
        // quarter of its 2 s clip, 0.5 s, and stops walk. The indexer and get_Item both reach the
        // walk state.
        Assert.Equal("0.5 1.0 true | 0.0 0.0 false", Run("""
            anim = hero:AddComponent(SimpleAnimation)
            anim:AddClip(turn("walk", "Body/Arm", 0, 90, 1, true), "walk")
            anim:AddClip(turn("run", "Body/Arm", 0, 10, 2, true), "run")
            anim:Play("walk")
            anim:CrossFade("run", 0, 0)
            local run, walk = anim:GetState("run"), anim["walk"]
            local function show(s) return string.format("%.1f %.1f %s", s.time, s.weight, tostring(s.enabled)) end
            anim:Play("run", 0, 0.25)
            return show(run) .. " | " .. show(anim:get_Item("walk"))
            """));
        // Reading an unknown name through the indexer gives nil and no error, and the states come
        // in the order they were added.
        Assert.Equal("nil 2 walk,run", Run("""
            local names = {}
            local e = anim:GetStates(0):GetEnumerator()
            while e:MoveNext() do names[#names + 1] = e.Current.name end
            return tostring(anim["fly"]) .. " " .. #names .. " " .. table.concat(names, ",")
            """));
        // The refusal may come back in the returned text or go to the error log, so both are
        // joined and searched.
        Assert.Contains("Not Implemented", Run("""anim["walk"].wrapMode = E.WrapMode.Loop return "ok" """) + string.Join("|", _world.Lines(LogType.Error)));
    }

    [Fact]
    public void Three_layers_with_masks_on_layers_1_and_2_animate_only_their_parts()
    {
        // Each clip turns all three parts, so only the masks can keep them apart. The arm takes 40
        // from wave and the leg 60 from kick, while the body is in neither mask and keeps 20 from
        // base. Sample applies the pose without a host tick.
        Assert.Equal("3 | 40.0 60.0 20.0", Run("""
            anim = hero:AddComponent(SimpleAnimation)
            local function whole(name, value)
              local c = E.AnimationClip.New(name)
              c:SetCurve("Body/Arm", E.Transform, "localEulerAngles.z", E.AnimationCurve.Constant(0, 1, value))
              c:SetCurve("Leg", E.Transform, "localEulerAngles.z", E.AnimationCurve.Constant(0, 1, value))
              c:SetCurve("Body", E.Transform, "localEulerAngles.z", E.AnimationCurve.Constant(0, 1, value))
              return c
            end
            local armMask = E.AvatarMask.New()
            armMask:AddTransformPath("Body/Arm")
            local legMask = E.AvatarMask.New()
            legMask:AddTransformPath("Leg")
            anim.layerCount = 3
            anim:AddClipsInEditor({ whole("base", 20) }, 0, nil)
            anim:AddClipsInEditor({ whole("wave", 40) }, 1, armMask)
            anim:AddClipsInEditor({ whole("kick", 60) }, 2, legMask)
            anim:Reset()
            anim.Enabled = false
            anim.Enabled = true
            anim:Play("base", 0)
            anim:Play("wave", 1)
            anim:Play("kick", 2)
            anim:Sample()
            return anim.layerCount .. " | " .. angle(arm) .. " " .. angle(leg) .. " " .. angle(body)
            """));
        // At half weight the arm stands midway between base and wave: 20 + (40 - 20) x 0.5 = 30.
        Assert.Equal("30.0", Run("""anim:SetLayerWeight(1, 0.5) anim:Sample() return angle(arm)"""));
        // With three layers the valid indices are 0 to 2, so 3 is the first one outside.
        Assert.Contains("out of range", Run("""local ok, err = pcall(function() anim:Play("base", 3) end) return tostring(err)"""));
    }

    [Fact]
    public void Editor_tables_put_default_first_and_legacy_clips_raise_their_text()
    {
        // Only run goes in; a state named Default, marked as the default one, is put in front of
        // it. The result is a .NET array, so the script reads it from index 0.
        Assert.Equal("2 Default true run false", Run("""
            anim = hero:AddComponent(SimpleAnimation)
            local s = EditorState.New()
            s.name = "run"
            s.clip = turn("run", "Body/Arm", 0, 1, 1)
            local out = anim:UpdateEditorStates({ s })
            return table.concat({ out.Length, out[0].name, tostring(out[0].defaultState), out[1].name, tostring(out[1].defaultState) }, " ")
            """));
        // pcall turns the exception into text that the chunk can return, with the clip's name
        // inside the message.
        Assert.Contains("Legacy clip old (AnimationClip) cannot be used in this component. Set .legacy property to false before using this clip", Run("""
            local old = turn("old", "Body/Arm", 0, 1, 1)
            old.Legacy = true
            local ok, err = pcall(function() anim:AddClip(old, "old") end)
            return tostring(ok) .. " " .. tostring(err)
            """));
    }

    [Fact]
    public void The_host_teardown_releases_the_clip_function()
    {
        Run("""SimpleAnimation.GetClipFunc = function() return nil end""");
        // Read into a local before the teardown, since the static field is null afterwards and the
        // function's liveness could no longer be checked through it.
        var fetch = SimpleAnimation.GetClipFunc!;
        Assert.True(fetch.IsLive);
        // Destroying the client immediately runs its teardown within this call, so no tick is
        // needed before the checks.
        EngineObject.DestroyImmediate(LuaClient.Instance);
        Assert.Null(SimpleAnimation.GetClipFunc);
        Assert.False(fetch.IsLive);
    }

    [Fact]
    public void The_extension_moves_states_between_layers_and_reports_progress()
    {
        // Playing idle on layer 1 moves it there and starts it at half its clip. No tick runs
        // before the progress is read, so it is still 0.5.
        Assert.Equal("2 0.5", Run("""
            hero:AddComponent(E.Animator)
            ace = hero:AddComponent(AnimComponentExtend)
            ace:AddState(turn("idle", "Body/Arm", 0, 90, 1, true), turn("wave", "Leg", 0, 90, 0.5))
            ace:Play("idle", 1, 0.5)
            local idle = ace:GetAnimState("idle")
            return ace:GetlayerCount() .. " " .. string.format("%.1f", idle.NormalizedTime)
            """));
        Assert.Equal("1", Run("""return tostring(ace:GetAnimState("idle").Layer.Index)"""));
        // The second callback for a key replaces the first one, so "first" must not turn up in the
        // list.
        Run("""
            seen = {}
            ace:SetProgressCallback("idle", function(key, p) seen[#seen + 1] = "first" end)
            ace:SetProgressCallback("idle", function(key, p) seen[#seen + 1] = key .. string.format("=%.1f", p) end)
            """);
        // Seven ticks give eight entries, because a 0.0 is reported ahead of the real starting
        // progress of 0.5. Each further tick adds 0.1 of the 1 s clip.
        Frames(7);
        Assert.Equal("idle=0.0 idle=0.5 idle=0.6 idle=0.7 idle=0.8 idle=0.9 idle=0.0 idle=0.1", Run("return table.concat(seen, ' ')"));   // wraps, never 1

        Run("""
            seen = {}
            ace:RemoveProgressCallback("idle")
            ace:Play("wave")
            ace:SetProgressCallback("wave", function(key, p) seen[#seen + 1] = key .. string.format("=%.1f", p) end)
            """);
        // wave lasts 0.5 s, so one tick is 0.2 of it. The reports are the opening 0.0, the
        // progress 0.0 and then 0.2.
        Frames(2);
        // Cuts wave off well before its end, yet its last report is 1.0: being stopped is told as
        // completion. idle adds nothing to the list, as its callback was removed.
        Run("""ace:Play("idle", 0)""");
        Frames(3);
        Assert.Equal("wave=0.0 wave=0.0 wave=0.2 wave=1.0", Run("return table.concat(seen, ' ')"));
        // An unknown name reads as progress 0 and as not existing, without an error.
        Assert.Equal("0.0 false", Run("""return string.format("%.1f", ace:GetProgress("nothing")) .. " " .. tostring(ace:IsStateExist("nothing"))"""));
    }
}
