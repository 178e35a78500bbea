/*
 * Checks what Lua scripts see when they call the library's quality, shader, mesh and environment
 * functions. The constructor starts a shared Lua world, builds scene objects and publishes them as
 * Lua globals; the tests then pass Lua source to LuaHostWorld.Eval and compare the text it
 * returns, the exception it raises or the engine state it leaves behind. Much of that state is
 * static (graphics tier, shader LOD limit, sky, shader lookup), so Dispose puts it back before the
 * world closes. Objects created through Made are destroyed there too.
 */
using System.Numerics;
using System.Text;
using Client.LuaHost;
using Client.Shell;
using Client.Tests.Env;
using Engine;
using Engine.Animation;
using Engine.Assets;
using Engine.Graphics;

namespace Client.Tests.LuaHost;

/// <summary>
/// The library's quality, shader, mesh and environment functions called from Lua on the shared host: a material
/// "mat", a plain object "plain", a character "face" with a look-at solver and its bones, and a crate.
/// </summary>
public sealed class LuaUtilsQualityTests : IDisposable
{
    /// <summary>
    /// The names looked up in the registration test. A function added to this group is covered by
    /// that test once its name is listed here.
    /// </summary>
    static readonly string[] s_names =
    [
        "UpdateGrass", "ShaderFind", "GetShaderFindAssets", "SetShaderFindAssets", "Shatter", "AnimatorReBind", "DrawSector",
        "EnablePostEffect", "ShaderHardWareTier", "ShaderGlobalMaximumLOD", "GetShaderGlobalMaximumLOD", "GetShaderHardWareTier",
        "GetEnablePostEffect", "SetQualityLevels", "FlockScare", "SetDownSampleRadio", "BakeMesh", "ChangeClothColor",
        "ChangeHairColor", "SetShaderPassEnabled", "SetFaceIK", "UpdateTimeLine", "UpdateRain", "StopRain", "StopSnow",
        "UpdateSnow", "SkyPlay", "SetDefaultForward",
    ];

    /// <summary>
    /// Field initialisers run in textual order, so the world with its engine is up before the
    /// material below looks up its shader. Keep this field first.
    /// </summary>
    readonly LuaHostWorld _world = LuaHostWorld.StartedWithEngine();
    /// <summary>
    /// Objects that Dispose must destroy. Made fills the list, and a test adds an object by hand
    /// when the library created it.
    /// </summary>
    readonly List<SceneObject> _made = [];
    readonly Material _material = new(Shader.Find("Engine/Unlit")!);
    readonly LookAtIK _ik;
    readonly Transform _head, _eyeL, _eyeR, _spine, _target;

    /// <summary>
    /// Runs before each test case, so a test may bend, move or reconfigure these objects without
    /// affecting the next one. SceneObjects are published as "plain" and "face", but the bones and
    /// the target as Transforms; the wrong-argument rows rely on that difference when they pass
    /// plain where a Transform is expected.
    /// </summary>
    public LuaUtilsQualityTests()
    {
        var face = Made("face");
        // A quarter turn about y carries the forward axis from +z to +x. The aim test can
        // therefore tell the character's forward from the world's.
        face.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        _ik = face.AddComponent<LookAtIK>();
        // The bones form a chain of face, spine, head and eyes. With offsets of 1 and 0.5 the head
        // sits 1.5 above the face, and the turn about y does not change that height.
        _spine = Bone("spine", face.Transform, new Vector3(0, 1, 0));
        _head = Bone("head", _spine, new Vector3(0, 0.5f, 0));
        _eyeL = Bone("eyeL", _head, new Vector3(-0.1f, 0.1f, 0.1f));
        _eyeR = Bone("eyeR", _head, new Vector3(0.1f, 0.1f, 0.1f));
        _target = Made("target").Transform;
        var state = LuaHostWorld.State;
        state.SetGlobal("mat", _material);
        state.SetGlobal("plain", Made("plain"));
        state.SetGlobal("face", face);
        // The object's name doubles as the Lua global, so the names given to Bone and Made above
        // are the identifiers used in the script rows.
        foreach (var t in new[] { _head, _eyeL, _eyeR, _spine, _target }) state.SetGlobal(t.SceneObject.Name, t);
    }

    /// <summary>
    /// Runs after each test case, also when its assertions failed. Objects go first and the world
    /// last, because destroying them and resetting the engine state still needs a running engine.
    /// </summary>
    public void Dispose()
    {
        // The list holds the bones as well as the face above them, and a test may destroy objects
        // itself, so an entry can already be gone when the loop reaches it.
        foreach (var o in _made) if (!o.IsDestroyed) EngineObject.DestroyImmediate(o);
        // Tier 3 and the int.MaxValue below are the values that the rows reading the tier and the
        // LOD limit without setting them expect, namely "3" and "2147483647".
        GraphicsTiers.Active = GraphicsTier.Tier3;
        Shader.GlobalMaximumLOD = int.MaxValue;
        SkyScene.Reset();
        ShaderFind.RestartGame();
        _world.Dispose();
    }

    /// <summary>
    /// Creates an object and records it for Dispose. Use it for root objects in tests; an object
    /// made with new directly is not recorded.
    /// </summary>
    SceneObject Made(string name)
    {
        var o = new SceneObject(name);
        _made.Add(o);
        return o;
    }

    /// <summary>
    /// Attaches without keeping the world pose and sets the position afterwards, so the offset is
    /// measured in the parent's space. The eyes, for example, end up relative to the head and turn
    /// with the face.
    /// </summary>
    Transform Bone(string name, Transform parent, Vector3 local)
    {
        var t = Made(name).Transform;
        t.SetParent(parent, false);
        t.LocalPosition = local;
        return t;
    }

    /// <summary>
    /// Looks at the registration from both sides: the Lua table must hold a function under each
    /// name, and the wrapper's own list must contain the name.
    /// </summary>
    [Fact]
    public void Every_function_of_the_group_is_registered_in_the_library_table()
    {
        // The doubled dollar sign makes {{ }} the interpolation marks, so single braces remain Lua
        // tables. The join puts the closing quote, comma and opening quote between names, giving a
        // list such as "UpdateGrass", "ShaderFind". The script returns the absent names, so a
        // failure shows which ones they are.
        string missing = LuaHostWorld.Eval($$"""
            local missing = {}
            for _, name in ipairs({ "{{string.Join("\", \"", s_names)}}" }) do
              if type(LuaUtils[name]) ~= "function" then missing[#missing + 1] = name end
            end
            return table.concat(missing, ",")
            """);
        Assert.Equal("", missing);
        Assert.All(s_names, n => Assert.Contains(n, LuaUtilsWrap.RegisteredNames));
    }

    /// <summary>
    /// Each row expects part of the error text, and those that stop inside the bracket leave the
    /// reported actual type open. A nil object can pass the type check and fail later with the
    /// function's own text, as with "no material given", while an object of another type fails as a
    /// bad argument. For the pass flag nil is refused and not read as false. Shatter rejects one
    /// and six arguments; the tests further down call it with two to five.
    /// </summary>
    [Theory]
    [InlineData("LuaUtils.SetShaderPassEnabled(mat, 'Forward')", "no overload for method takes '2' arguments")]
    [InlineData("LuaUtils.SetShaderPassEnabled(mat, 'Forward', true, 1)", "no overload for method takes '4' arguments")]
    [InlineData("LuaUtils.SetShaderPassEnabled(nil, 'Forward', true)", "SetShaderPassEnabled: no material given")]
    [InlineData("LuaUtils.SetShaderPassEnabled(plain, 'Forward', true)", "bad argument #1 to 'SetShaderPassEnabled' (Material expected")]
    [InlineData("LuaUtils.SetShaderPassEnabled(mat, 'Forward', 1)", "bad argument #3 to 'SetShaderPassEnabled' (boolean expected, got number)")]
    [InlineData("LuaUtils.SetShaderPassEnabled(mat, 'Forward', nil)", "bad argument #3 to 'SetShaderPassEnabled' (boolean expected, got nil)")]
    [InlineData("LuaUtils.SetShaderPassEnabled(mat, nil, false)", "bad argument #2 to 'SetShaderPassEnabled' (string expected, got nil)")]
    [InlineData("LuaUtils.SetShaderFindAssets(mat)", "bad argument #1 to 'SetShaderFindAssets' (AssetBundle expected")]
    [InlineData("LuaUtils.SetDefaultForward(mat)", "bad argument #1 to 'SetDefaultForward' (ForwardPipelineAsset expected")]
    [InlineData("LuaUtils.ShaderHardWareTier('high')", "bad argument #1 to 'ShaderHardWareTier' (number expected, got string)")]
    [InlineData("LuaUtils.ShaderGlobalMaximumLOD()", "bad argument #1 to 'ShaderGlobalMaximumLOD' (number expected, got no value)")]
    [InlineData("LuaUtils.EnablePostEffect({})", "bad argument #1 to 'EnablePostEffect' (number expected, got table)")]
    [InlineData("LuaUtils.SetDownSampleRadio(true)", "bad argument #1 to 'SetDownSampleRadio' (number expected, got boolean)")]
    [InlineData("LuaUtils.ShaderFind({})", "bad argument #1 to 'ShaderFind' (string expected, got table)")]
    [InlineData("LuaUtils.Shatter(plain)", "invalid arguments to method: ShatterManager.Shatter")]
    [InlineData("LuaUtils.Shatter(plain, nil, 1, 1, 2, 0)", "invalid arguments to method: ShatterManager.Shatter")]
    [InlineData("LuaUtils.Shatter(mat, nil)", "bad argument #1 to 'Shatter' (SceneObject expected")]
    [InlineData("LuaUtils.Shatter(plain, 5)", "bad argument #2 to 'Shatter' (function expected, got number)")]
    [InlineData("LuaUtils.Shatter(plain, nil, 'x')", "bad argument #3 to 'Shatter' (number expected, got string)")]
    [InlineData("LuaUtils.AnimatorReBind(nil)", "AnimatorReBind: no scene object given")]
    [InlineData("LuaUtils.AnimatorReBind(mat)", "bad argument #1 to 'AnimatorReBind' (SceneObject expected")]
    [InlineData("LuaUtils.BakeMesh(plain, plain)", "BakeMesh: the source has no skinned mesh renderer")]
    [InlineData("LuaUtils.BakeMesh(nil, plain)", "BakeMesh: the source has no skinned mesh renderer")]
    [InlineData("LuaUtils.SetFaceIK(face, mat)", "bad argument #2 to 'SetFaceIK' (Transform expected")]
    [InlineData("LuaUtils.SetFaceIK(face, head, eyeL, eyeR, spine, plain)", "bad argument #6 to 'SetFaceIK' (Transform expected")]
    [InlineData("LuaUtils.DrawSector('fan', 1, Vector3.New(0, 0, 0), 90, 2)", "bad argument #2 to 'DrawSector'")]
    [InlineData("LuaUtils.DrawSector(nil, Vector3.New(0, 0, 1), Vector3.New(0, 0, 0), 90, 2)", "DrawSector: no name or scene object given")]
    [InlineData("LuaUtils.DrawSector(plain, Vector3.New(0, 0, 1), Vector3.New(0, 0, 0), 90, 2)", "DrawSector: 'plain' has no mesh filter")]
    [InlineData("LuaUtils.FlockScare({})", "bad argument #1 to 'FlockScare' (string expected, got table)")]
    public void Wrong_arguments_raise_the_frames_texts(string chunk, string message) =>
        Assert.Contains(message, Assert.ThrowsAny<Exception>(() => LuaHostWorld.Eval(chunk)).Message);

    /// <summary>
    /// The rows fix conversions and return counts. Fractions are cut, so tier 2.9 reads back as 2
    /// and LOD 250.7 as 250. Tiers 7 and -2 both read back as 3, whereas a LOD of -3 is kept.
    /// select('#', ...) counts returned values, which separates a function that returns one nil
    /// (GetEnablePostEffect, count 1) from one that returns nothing (SkyPlay, count 0). Pass names
    /// match without regard to case.
    /// </summary>
    [Theory]
    [InlineData("LuaUtils.ShaderHardWareTier(7) return LuaUtils.GetShaderHardWareTier()", "3")]
    [InlineData("LuaUtils.ShaderHardWareTier(1) return LuaUtils.GetShaderHardWareTier()", "1")]
    [InlineData("LuaUtils.ShaderHardWareTier(2.9) return LuaUtils.GetShaderHardWareTier()", "2")]
    [InlineData("LuaUtils.ShaderHardWareTier(1) LuaUtils.ShaderHardWareTier(-2) return LuaUtils.GetShaderHardWareTier()", "3")]
    [InlineData("return LuaUtils.GetShaderHardWareTier()", "3")]
    [InlineData("LuaUtils.ShaderGlobalMaximumLOD(250.7) return LuaUtils.GetShaderGlobalMaximumLOD()", "250")]
    [InlineData("LuaUtils.ShaderGlobalMaximumLOD(-3) return LuaUtils.GetShaderGlobalMaximumLOD()", "-3")]
    [InlineData("return LuaUtils.GetShaderGlobalMaximumLOD()", "2147483647")]
    [InlineData("LuaUtils.EnablePostEffect(1) return tostring(LuaUtils.GetEnablePostEffect())", "nil")]
    [InlineData("LuaUtils.EnablePostEffect(0) return select('#', LuaUtils.GetEnablePostEffect())", "1")]
    [InlineData("LuaUtils.SetDownSampleRadio(0.5) return select('#', LuaUtils.SkyPlay(2))", "0")]
    [InlineData("return select('#', LuaUtils.ChangeHairColor(1, {}, nil, 'x')) + select('#', LuaUtils.ChangeClothColor())", "0")]
    [InlineData("LuaUtils.ChangeHairColor(mat) LuaUtils.ChangeClothColor(function() end, face) return 'ok'", "ok")]
    [InlineData("return LuaUtils.ShaderFind('Engine/Unlit').Name", "Engine/Unlit")]
    [InlineData("return tostring(LuaUtils.ShaderFind(nil)) .. tostring(LuaUtils.ShaderFind('Test/Missing')) .. tostring(LuaUtils.ShaderFind(12))", "nilnilnil")]
    [InlineData("LuaUtils.SetShaderPassEnabled(mat, 'Forward', false) return tostring(mat:GetShaderPassEnabled('forward'))", "false")]
    [InlineData("LuaUtils.SetShaderPassEnabled(mat, 'Forward', false) LuaUtils.SetShaderPassEnabled(mat, 'FORWARD', true) return tostring(mat:GetShaderPassEnabled('Forward'))", "true")]
    [InlineData("LuaUtils.AnimatorReBind(plain) return 'quiet'", "quiet")]
    [InlineData("LuaUtils.Shatter(nil, nil) return 'quiet'", "quiet")]
    [InlineData("LuaUtils.FlockScare('no/such/path') LuaUtils.FlockScare(nil) LuaUtils.FlockScare('plain') return 'quiet'", "quiet")]
    [InlineData("return tostring(LuaUtils.GetShaderFindAssets())", "nil")]
    public void Calls_give_the_results_the_scripts_expect(string chunk, string expected) =>
        Assert.Equal(expected, LuaHostWorld.Eval(chunk));

    /// <summary>
    /// The number of arguments chooses the behaviour, and a trailing nil counts. After the face,
    /// one or two set head and target, four set head, eyes and spine and compute an aim point, and
    /// five add a target instead of aiming. None, three or six leave the solver untouched. Eyes are
    /// taken as a pair: with eyeL and nil the count stays 0. Without a head, the four-argument form
    /// initialises the solver but sets no aim point.
    /// </summary>
    [Theory]
    // arguments after face → head, target, eyes, spine, initialised, dirty, aim point set
    [InlineData("head", "head - 0 0 True False False")]
    [InlineData("head, target", "head target 0 0 True False False")]
    [InlineData("nil, target", "- target 0 0 True False False")]
    [InlineData("head, eyeL, eyeR", "- - 0 0 False False False")]
    [InlineData("nil, eyeL, nil, nil", "- - 0 0 True True False")]
    [InlineData("head, eyeL, eyeR, spine", "head - 2 1 True True True")]
    [InlineData("head, eyeL, nil, spine, target", "head target 0 1 True False False")]
    [InlineData("head, eyeL, eyeR, nil, target", "head target 2 0 True False False")]
    [InlineData("head, eyeL, eyeR, spine, target, target", "- - 0 0 False False False")]
    [InlineData("", "- - 0 0 False False False")]
    public void SetFaceIK_sets_the_solver_by_the_number_of_arguments(string args, string expected)
    {
        // The comma is added just for non-empty arguments, so the empty row becomes the valid call
        // SetFaceIK(face).
        LuaHostWorld.Eval($"LuaUtils.SetFaceIK(face{(args.Length > 0 ? ", " + args : "")}) return ''");
        // Zero stands for "not set". That is unambiguous here because the expected aim point, 3
        // along +x from a head raised by 1.5, is not the zero vector.
        bool aimed = _ik.AimPosition != Vector3.Zero;
        // The whole solver state is folded into one string, with "-" for a missing head or target,
        // so a failing row shows all the differing values at once.
        Assert.Equal(expected, $"{_ik.Head?.SceneObject.Name ?? "-"} {_ik.Target?.SceneObject.Name ?? "-"} {_ik.Eyes.Count} {_ik.Spine.Count} {_ik.IsInitialised} {_ik.IsDirty} {aimed}");
        if (_ik.IsInitialised) Assert.Same(_ik.Transform, _ik.Root);
        // Five arguments aim 3 units ahead of the head along the character's forward (here +x).
        if (aimed) Assert.True(Vector3.Distance(_head.Position + new Vector3(3, 0, 0), _ik.AimPosition) < 1e-4f, $"{_ik.AimPosition}");
    }

    /// <summary>
    /// Passes one object without a solver and one nil, both with real bones. The face's solver must
    /// stay uninitialised, which shows that the bones do not lead the call to their own character.
    /// </summary>
    [Fact]
    public void SetFaceIK_on_objects_without_a_solver_does_nothing()
    {
        Assert.Equal("quiet", LuaHostWorld.Eval("LuaUtils.SetFaceIK(plain, head, target) LuaUtils.SetFaceIK(nil, head) return 'quiet'"));
        Assert.False(_ik.IsInitialised);
    }

    /// <summary>
    /// Runs the same call twice, before and after a main camera exists, so the camera is the one
    /// thing that differs between the two results.
    /// </summary>
    [Fact]
    public void UpdateSnow_needs_a_main_camera_and_then_falls_back_to_the_scene_path()
    {
        // Builds the path scene/volume/skydemo, with the SkyDemo component on the innermost
        // object. The names and the nesting matter, since the test hands the component to nobody.
        var scene = Made("scene");
        var volume = new SceneObject("volume");
        volume.Transform.SetParent(scene.Transform, false);
        var holder = new SceneObject("skydemo");
        holder.Transform.SetParent(volume.Transform, false);
        var sky = holder.AddComponent<SkyDemo>();
        LuaHostWorld.Eval("LuaUtils.UpdateSnow(0.5) return ''");
        // snowOn is static and snowIntensity belongs to the component, so the pair shows that
        // neither was touched while there was no camera.
        Assert.Equal((false, 0f), (SkyDemo.snowOn, sky.snowIntensity));
        var cam = Made("cam");
        // The tag makes this the main camera; the Camera component alone carries no such mark.
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        LuaHostWorld.Eval("LuaUtils.UpdateSnow(0.5) return ''");
        Assert.Equal((true, 0.5f), (SkyDemo.snowOn, sky.snowIntensity));
        LuaHostWorld.Eval("LuaUtils.StopSnow() return ''");
        Assert.False(SkyDemo.snowOn);
    }

    /// <summary>
    /// Covers both forms of the first argument: a string creates a new object of that name, and an
    /// existing object is reused and returned.
    /// </summary>
    [Fact]
    public void DrawSector_returns_the_object_carrying_the_fan()
    {
        // The numbers fit a triangle fan: 99 vertices give 97 triangles, and 97 * 3 = 291 indices.
        // The count is 99 for 60 degrees as well as for 90, so it does not depend on the angle.
        // "plain" needs its mesh filter first because DrawSector refuses an object without one.
        // The expression same == plain and same.Name yields "false" if another object comes back.
        Assert.Equal("fan 99 291 | plain 99", LuaHostWorld.Eval("""
            local o = LuaUtils.DrawSector('fan', Vector3.New(0, 0, 1), Vector3.New(1, 0, 0), 90, 2)
            local mesh = o:GetComponent(E.MeshFilter).SharedMesh
            plain:AddComponent(E.MeshFilter)
            local same = LuaUtils.DrawSector(plain, Vector3.New(1, 0, 0), Vector3.New(0, 0, 0), 60, 1)
            return table.concat({ o.Name, mesh.VertexCount, #mesh.Triangles, '|', tostring(same == plain and same.Name), same:GetComponent(E.MeshFilter).SharedMesh.VertexCount }, ' ')
            """));
        var fan = SceneObject.Find("fan")!;
        // DrawSector created this object itself, so it is recorded by hand for Dispose.
        _made.Add(fan);
        var v = fan.GetComponent<MeshFilter>()!.SharedMesh!.Vertices;
        // The first ray lies at -45 degrees about the vertical from +z, radius 2 from the centre.
        Assert.True(Vector3.Distance(new Vector3(1 - 2 * MathF.Sqrt(0.5f), 0, 2 * MathF.Sqrt(0.5f)), v[1]) < 1e-4f, $"{v[1]}");
        // The centre (1, 0, 0) is part of the vertices and not of the transform, which carries
        // just a lift of 0.1.
        Assert.Equal(new Vector3(0, 0.1f, 0), fan.Transform.Position);
    }

    /// <summary>
    /// Looks the shader up before and after the bundle is registered. The second registration call
    /// passes nil and must leave the bundle in place.
    /// </summary>
    [Fact]
    public void SetShaderFindAssets_registers_a_bundles_shaders_for_ShaderFind()
    {
        // The entry is called "glow" while its text declares Test/Glow. The lookup has to succeed
        // by the declared name.
        var w = new BundleWriter("shaders");
        w.Add("glow", AssetKinds.Shader, Encoding.UTF8.GetBytes("""
            shader Test/Glow
            --- pass P
            --- vertex
            void main() {}
            --- fragment
            void main() {}
            """));
        LuaHostWorld.State.SetGlobal("bundle", AssetBundle.LoadFromMemory(w.ToArray())!);
        Assert.Equal("nil | Test/Glow true", LuaHostWorld.Eval("""
            local before = tostring(LuaUtils.ShaderFind('Test/Glow'))
            LuaUtils.SetShaderFindAssets(bundle)
            LuaUtils.SetShaderFindAssets(nil)
            return before .. ' | ' .. LuaUtils.ShaderFind('Test/Glow').Name .. ' ' .. tostring(LuaUtils.GetShaderFindAssets() == bundle)
            """));
        // Unloads the bundle with its assets and drops the Lua reference while the world is still
        // running.
        LuaHostWorld.Eval("bundle:Unload(true) bundle = nil return ''");
    }

    /// <summary>
    /// The controller sits on the child "tree", so the path "birds" reaches an object without one
    /// and must scare nobody, while "birds/tree" reaches the controller.
    /// </summary>
    [Fact]
    public void FlockScare_scares_the_birds_of_the_controller_at_the_path()
    {
        var perch = Made("birds");
        var tree = new SceneObject("tree");
        tree.Transform.SetParent(perch.Transform, false);
        var controller = tree.AddComponent<LandingSpotController>();
        var birds = new List<LandingBird>();
        for (int i = 0; i < 3; i++)
        {
            var spot = new SceneObject("spot" + i);
            spot.Transform.SetParent(tree.Transform, false);
            spot.Transform.LocalPosition = new Vector3(i, 1, 0);
            var bird = Made("bird" + i).AddComponent<LandingBird>();
            // Landing puts the bird on its spot, which the controller above then counts. Three
            // landings give the LandedCount of 3 checked below.
            spot.AddComponent<LandingSpot>().Land(bird);
            birds.Add(bird);
        }
        LuaHostWorld.Eval("LuaUtils.FlockScare('birds') return ''");
        Assert.Equal(3, controller.LandedCount);
        LuaHostWorld.Eval("LuaUtils.FlockScare('birds/tree') return ''");
        Assert.Equal(0, controller.LandedCount);
        Assert.All(birds, b => Assert.True(b.IsFlying));
    }

    /// <summary>
    /// Omitted values fall back to force 1 and disappear time 2. In the third row 1.9 is the type,
    /// 3 the force, and the time keeps its default, so the result is (3, 2). The fractional type
    /// must still lead to a cut.
    /// </summary>
    [Theory]
    // arguments after the crate → the cut's force and disappear time
    [InlineData("nil", 1f, 2f)]
    [InlineData("nil, 1", 1f, 2f)]
    [InlineData("function() end, 1.9, 3", 3f, 2f)]
    [InlineData("nil, 1, 4, 0.5", 4f, 0.5f)]
    public void Shatter_fills_the_omitted_values_and_cuts_with_type_one(string args, float force, float disappear)
    {
        var crate = Made("crate");
        crate.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Get(PrimitiveType.Cube);
        crate.AddComponent<MeshRenderer>().SharedMaterial = _material;
        LuaHostWorld.State.SetGlobal("crate", crate);
        LuaHostWorld.Eval($"LuaUtils.Shatter(crate, {args}) return ''");
        // The test adds no ShatterTool itself; the component comes from the Shatter call, and its
        // fields show the values that arrived.
        var tool = crate.GetComponent<Client.Effects.ShatterTool>()!;
        Assert.Equal((force, disappear), (tool.Force, tool.DisappearTime));
    }

    /// <summary>
    /// Type 2 with force 5 and time 0. Here the effect is read from the crate's new parent.
    /// </summary>
    [Fact]
    public void A_physics_shatter_moves_the_object_under_the_holder()
    {
        var crate = Made("crate");
        crate.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Get(PrimitiveType.Cube);
        crate.AddComponent<MeshRenderer>().SharedMaterial = _material;
        LuaHostWorld.State.SetGlobal("crate", crate);
        LuaHostWorld.Eval("LuaUtils.Shatter(crate, nil, 2, 5, 0) return ''");
        Assert.Equal(Client.Effects.ShatterManager.HolderName, crate.Transform.Parent?.SceneObject.Name);
        // The pieces made by the shatter are not in the list that Dispose walks, so they are found
        // by name prefix, inactive ones included. ToArray takes a snapshot before anything is
        // destroyed. The crate itself is left to Dispose.
        foreach (var o in SceneObject.FindAll<Transform>(includeInactive: true).Select(t => t.SceneObject).ToArray())
            if (o.Name.StartsWith("crate", StringComparison.Ordinal) && o != crate) EngineObject.DestroyImmediate(o);
    }

    /// <summary>
    /// Only the source is bent and the target keeps its rest pose, so a bent result can come from
    /// nowhere but the source.
    /// </summary>
    [Fact]
    public void BakeMesh_puts_the_sources_current_pose_into_a_copy_of_the_targets_mesh()
    {
        var (source, joint) = Skinned("source");
        joint.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var (target, _) = Skinned("target");
        var before = target.GetComponent<SkinnedMeshRenderer>()!.SharedMesh!;
        LuaHostWorld.State.SetGlobal("source", source);
        LuaHostWorld.State.SetGlobal("target", target);
        LuaHostWorld.Eval("LuaUtils.BakeMesh(source, target) return ''");
        var mesh = target.GetComponent<SkinnedMeshRenderer>()!.SharedMesh!;
        Assert.NotSame(before, mesh);
        // The mesh that the target used before must keep its rest position; the baked pose belongs
        // in a different Mesh instance.
        Assert.Equal(new Vector3(2, 0, 0), before.Vertices[3]);
        // Vertex 3 starts at (2, 0, 0). The bind pose moves it to (1, 0, 0) in joint space, the
        // quarter turn about z makes that (0, 1, 0), and the joint's place at x = 1 gives (1, 1,
        // 0).
        var v = mesh.Vertices;
        // The far end follows the joint turned a quarter about z; the near end stays.
        Assert.True(Vector3.Distance(new Vector3(1, 1, 0), v[3]) < 1e-4f, $"{v[3]}");
        Assert.True(Vector3.Distance(new Vector3(0, 0, 0), v[0]) < 1e-4f, $"{v[0]}");
        Assert.Equal(before.Triangles, mesh.Triangles);
        Assert.Equal(v.Length, mesh.Normals.Length);
        // Here the source is valid and the target lacks the renderer, the counterpart of the rows
        // above with a bad source.
        Assert.Contains("no skinned mesh renderer", Assert.ThrowsAny<Exception>(() => LuaHostWorld.Eval("LuaUtils.BakeMesh(source, plain)")).Message);
    }

    /// <summary>A strip along +x from 0 to 2: the vertices at x = 0 follow the root bone, those at x = 2 the joint at x = 1.</summary>
    (SceneObject Object, Transform Joint) Skinned(string name)
    {
        var o = Made(name);
        var root = new SceneObject("root").Transform;
        root.SetParent(o.Transform, false);
        var joint = new SceneObject("joint").Transform;
        joint.SetParent(root, false);
        joint.LocalPosition = new Vector3(1, 0, 0);
        var mesh = new Mesh(name + " strip");
        // Vertices, normals and bone weights are parallel arrays of four entries; changing the
        // count in one means changing all three.
        mesh.SetVertices([new(0, 0, 0), new(0, 0, 1), new(2, 0, 1), new(2, 0, 0)]);
        mesh.SetNormals([Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY]);
        mesh.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        // The first number is an index into skin.Bones, the second the weight. Weight 1 on a
        // single bone makes the vertices follow it rigidly, so the expected positions are easy to
        // work out.
        mesh.SetBoneWeights([new BoneWeight(0, 1), new BoneWeight(0, 1), new BoneWeight(1, 1), new BoneWeight(1, 1)]);
        // One matrix per bone, in the order of skin.Bones. Each takes a mesh point into the bone's
        // rest space: the root is at the origin, and the joint at x = 1 needs a shift of -1.
        mesh.BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(-1, 0, 0)];
        var skin = o.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = mesh;
        skin.Bones = [root, joint];
        skin.RootBone = root;
        return (o, joint);
    }
}
