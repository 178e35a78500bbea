/*
 * Checks how FaceController turns slider values, decals and touches into bone poses, material
 * values and a combined texture. The constructor builds the head and camera on a started Lua host
 * and publishes the controller as the Lua global `face`; Run evaluates chunks against it, so calls
 * also pass through the script binding. Frame feeds touch events into the input and ticks the host
 * once, with Screen supplying the pixel for a point on the face. Results are read back from
 * transforms, materials and property blocks. Tests address bones, textures and matValues by index,
 * so the order of those lists in the constructor matters.
 */
using System.Numerics;
using Client.Tests.LuaHost;
using Engine;
using Engine.Graphics;
using Engine.Physics;
using Engine.Platform;

namespace Client.Tests.Streaming;

/// <summary>
/// The face editor on a head built in code (a quad face skinned to the head, with a collider baked from it,
/// in front of the main camera), driven by scripts on the started host and by injected touches.
/// </summary>
public sealed class FaceControllerTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the host is already started when the
    /// scene objects are created.
    /// </summary>
    readonly LuaHostWorld _world = LuaHostWorld.StartedWithEngine();
    readonly FaceController _face;
    readonly Transform _jaw, _brow;
    readonly Camera _camera;
    readonly Material _faceMaterial;
    readonly SkinnedMeshRenderer _eye;
    readonly Texture2D[] _decals;

    public FaceControllerTests()
    {
        var head = new SceneObject("head");
        _jaw = Child(head.Transform, "Jaw", new Vector3(0, -0.5f, 0));
        _brow = Child(head.Transform, "Brow", new Vector3(0, 0.5f, 0));
        var faceObject = new SceneObject("face");
        faceObject.Transform.SetParent(head.Transform, false);
        var renderer = faceObject.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = Quad();
        renderer.Bones = [head.Transform];
        _faceMaterial = new Material(RenderShaders.Find(FaceController.FaceShaderName)!);
        renderer.SharedMaterial = _faceMaterial;
        // Baked after the mesh and bones are assigned, because the collider takes its shape from
        // the renderer.
        faceObject.AddComponent<MeshCollider>().BakeFrom(renderer);
        _eye = new SceneObject("eye").AddComponent<SkinnedMeshRenderer>();

        var cam = new SceneObject("camera") { Tag = "MainCamera" };
        // The camera stands 5 units in front of the quad, which lies in the plane z = 0 and faces
        // -Z.
        cam.Transform.Position = new Vector3(0, 0, -5);
        _camera = cam.AddComponent<Camera>();

        // The mask's left half is area 0.5 (red 128), its right half black.
        var mask = new Texture2D(4, 4, name: "mask");
        // Columns 0 and 1 cover u from 0 to 0.5, which is x from -1 to 0 on the quad. A touch at x
        // = -0.5 (u = 0.25) therefore lands with red on both sides, away from the black half.
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++) mask.SetPixel(x, y, x < 2 ? new Color(128 / 255f, 0, 0, 1) : new Color(0, 0, 0, 1));
        _decals = Enumerable.Range(0, 9).Select(i => new Texture2D(1, 1, name: $"decal{i}")).ToArray();

        _face = head.AddComponent<FaceController>();
        _face.faceMesh = renderer;
        _face.maskTexture = mask;
        _face.faceMaterial = _faceMaterial;
        _face.faceTexture = new Texture2D(2, 2, name: "base");
        // Entries 0 and 2 share area 0.5 but differ in updateType, 1 for vertical and 2 for
        // horizontal drags; entry 1 has another area and must stay still. Entries 0 and 1 drive
        // the same jaw channel. Entries 3 and 4 have no range and hold the brow at RotX 20 and
        // RotZ -10. The null at index 5 is there for the getters.
        _face.bones =
        [
            Slider("jawY", 0.5f, 1, Node(_jaw, ModifyBoneType.Y, -0.5f, 0.2f, 0.4f)),
            Slider("jawY2", 0.8f, 2, Node(_jaw, ModifyBoneType.Y, -0.5f, 0.1f, 0.1f)),
            Slider("browY", 0.5f, 2, Node(_brow, ModifyBoneType.RotY, 0f, 30f, 30f, new Vector3(5, 10, 15))),
            Slider("browX", 0.3f, 0, Node(_brow, ModifyBoneType.RotX, 20f, 0, 0, new Vector3(5, 10, 15))),
            Slider("browZ", 0.3f, 0, Node(_brow, ModifyBoneType.RotZ, -10f, 0, 0, new Vector3(5, 10, 15))),
            null,
        ];
        // Lets scripts reach entry 1 by sub-part id 7 as well as by index.
        _face.bones[1]!.subPartId = 7;
        var slots = new List<ModifyTexture?>();
        // One Combine entry and one Combine_R entry more than the material takes up, so that the
        // surplus can be shown to have no effect. The red channel of each tint equals its number,
        // which tells the tints apart.
        for (int i = 0; i < 6; i++) slots.Add(new ModifyTexture { textureType = ModifyTextureType.Combine, texture = _decals[i], textureIndex = i });
        for (int i = 0; i < 3; i++) slots.Add(new ModifyTexture { textureType = ModifyTextureType.Combine_R, texture = _decals[6 + i % 3], color = new Color(i, 0.5f, 1, 1) });
        slots.Add(new ModifyTexture { textureType = ModifyTextureType.Normal, renderer = _eye, texture = _decals[0], color = Color.Red });
        // Index 10, an empty entry for the getters.
        slots.Add(null);
        _face.textures = [.. slots];
        _face.matValues = [new ModifyMatValue { name = "gloss", matValue = "_Glossiness", renderer = renderer, center = 0.4f, minSub = 0.2f, maxAdd = 0.4f }, null];
        LuaHostWorld.State.SetGlobal("face", _face);
        // Called once everything is assigned, so that the bones match the sliders' starting values
        // before a test changes one.
        _face.UpdateBones();
    }

    public void Dispose() => _world.Dispose();

    static Transform Child(Transform parent, string name, Vector3 at)
    {
        var t = new SceneObject(name).Transform;
        t.SetParent(parent, false);
        t.LocalPosition = at;
        return t;
    }

    /// <summary>
    /// The value starts at 0.5, where the channel sits at the node's center. An untouched slider
    /// thus adds no offset to a bone it shares.
    /// </summary>
    static ModifyBone Slider(string name, float area, int updateType, ModifyBoneNode node) =>
        new() { name = name, areaValue = area, updateType = updateType, value = 0.5f, node = [node] };

    static ModifyBoneNode Node(Transform t, ModifyBoneType type, float center, float minSub, float maxAdd, Vector3 rest = default) =>
        new() { transform = t, type = type, center = center, minSub = minSub, maxAdd = maxAdd, originalRotation = rest };

    /// <summary>A 2 x 2 quad facing the camera (-Z), texture coordinates 0..1 left to right and bottom to top, on bone 0.</summary>
    static Mesh Quad()
    {
        var mesh = new Mesh("face");
        mesh.SetVertices([new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0)]);
        mesh.SetNormals([-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ]);
        mesh.SetUVs(0, [new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0)]);
        mesh.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        // Full weight on bone 0, an identity bind pose and a head at the origin leave the skinned
        // quad at its mesh coordinates, which is why Screen can take a point of the quad as a
        // world position.
        mesh.SetBoneWeights([new(0, 1), new(0, 1), new(0, 1), new(0, 1)]);
        mesh.BindPoses = [Matrix4x4.Identity];
        return mesh;
    }

    static string Run(string chunk) => LuaHostWorld.Eval(chunk);

    /// <summary>
    /// The order matters: BeginFrame opens a new input frame, the events are applied to it, and the
    /// tick then lets the controller see them. Without arguments the frame passes with no new
    /// event.
    /// </summary>
    void Frame(params PlatformEvent[] events)
    {
        var input = Engine.World.Current.Input;
        input.BeginFrame();
        foreach (var e in events) input.Apply(e);
        _world.Host.Tick(0.1f);
    }

    Vector2 Screen(float x, float y)
    {
        var s = _camera.WorldToScreenPoint(new Vector3(x, y, 0));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// The center is -0.5, so value 0 gives -0.5 - 0.2 = -0.7 and value 1 gives -0.5 + 0.4 = -0.1.
    /// Entry 1 drives the same channel but rests at 0.5 and adds nothing.
    /// </summary>
    [Theory]
    [InlineData(0f, -0.7f)]
    [InlineData(0.5f, -0.5f)]
    [InlineData(1f, -0.1f)]
    public void A_bone_slider_puts_its_channel_at_center_minus_minSub_center_and_center_plus_maxAdd(float value, float expected)
    {
        // Formatted with the invariant culture because a decimal comma would turn 0.5 into two Lua
        // arguments.
        Run($"face:SetBoneValue(0, {value.ToString(System.Globalization.CultureInfo.InvariantCulture)}) return ''");
        Assert.Equal(expected, _jaw.LocalPosition.Y, 4);
        Assert.Equal(expected, _face.bones[0]!.node[0]!.currValue, 4);
        Assert.Equal(0f, _jaw.LocalPosition.X);
    }

    [Fact]
    public void Two_sliders_on_one_bones_Y_add_their_offsets()
    {
        Assert.Equal("1 0", Run("face:SetBoneValue(0, 1) face:SetBonePartValue(7, 0) return face:GetBoneValue(0) .. ' ' .. face:GetBoneValue(1)"));
        // Both offsets count from the shared center -0.5: entry 0 at 1 adds 0.4 and entry 1 at 0
        // takes off 0.1, which leaves -0.2.
        Assert.Equal(-0.5f + 0.4f - 0.1f, _jaw.LocalPosition.Y, 4);
    }

    [Fact]
    public void A_RotY_slider_keeps_the_bones_RotX_and_RotZ_and_its_rest_rotation()
    {
        Run("face:SetBoneValue(2, 1) return ''");
        // Each axis is its channel plus the rest angle. Y has center 0 and maxAdd 30, plus 10
        // makes 40; X and Z come from the rangeless entries 3 and 4.
        var expected = MathEx.FromEulerDegrees(20 + 5, 30 + 10, -10 + 15);
        Assert.True(Quaternion.Dot(expected, _brow.LocalRotation) > 0.99999f, $"{_brow.LocalEulerAngles}");
    }

    [Fact]
    public void Getters_answer_for_empty_entries_and_index_errors_reach_the_script()
    {
        // Index 5 is the null entry: it counts towards the length, and its getters answer with a
        // marker text or -1 instead of failing.
        Assert.Equal("6 jawY2 7 GetBoneName:NULL -1 -1 jawY2", Run("""
            return table.concat({ face:GetBoneLength(), face:GetBoneName(1), face:GetBoneSubPartId(1), face:GetBoneName(5),
              face:GetBoneValue(5), face:GetBonePartId(5), face:GetPartBone(7).name }, " ")
            """));
        // ShowColor is true for the tinted entry 6 and false for the plain Combine entry 0.
        Assert.Equal("GetMatValueName:NULL -1 -1 true false", Run("""
            return table.concat({ face:GetMatValueName(1), face:GetMatValue(1), face:GetTextureIndex(10),
              tostring(face:ShowColor(6)), tostring(face:ShowColor(0)) }, " ")
            """));
        // Index 6 is one past the end. Unlike a null entry it raises an error, which pcall must be
        // able to catch in the script.
        Assert.Equal("false true", Run("""
            local ok, err = pcall(function() return face:GetBoneValue(6) end)
            return tostring(ok) .. ' ' .. tostring(string.find(tostring(err), "outside") ~= nil)
            """));
        Assert.Equal("false", Run("return tostring((pcall(function() face:SetTextureColor(-1, 0, E.Color.red) end)))"));
    }

    /// <summary>
    /// The two halves have different slopes: 0 to 0.5 runs from 0.2 to 0.4 and 0.5 to 1 runs from
    /// 0.4 to 0.8. Value 0.25 thus gives 0.3 and 0.75 gives 0.6.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.2f)]
    [InlineData(0.25f, 0.3f)]
    [InlineData(0.5f, 0.4f)]
    [InlineData(0.75f, 0.6f)]
    [InlineData(1f, 0.8f)]
    public void The_material_slider_runs_along_its_line_through_three_points(float value, float expected)
    {
        Run($"face:SetMatValue(0, {value.ToString(System.Globalization.CultureInfo.InvariantCulture)}) face:UpdateMatValues() return ''");
        Assert.Equal(expected, _face.matValues[0]!.currValue, 4);
        Assert.Equal(expected, _faceMaterial.GetFloat("_Glossiness"), 4);
    }

    [Fact]
    public void Only_the_first_five_decals_and_two_tinted_decals_reach_the_combine_material()
    {
        Run("face:UpdateTextures() return ''");
        var m = _face._Material!;
        // Shader slots count from 1, so decal i sits in slot i + 1; the tinted decals follow in
        // slots 6 and 7.
        for (int i = 0; i < 5; i++) Assert.Same(_decals[i], m.GetTexture($"_DecalTex{i + 1}"));
        Assert.Same(_decals[6], m.GetTexture("_DecalTex6"));
        Assert.Same(_decals[7], m.GetTexture("_DecalTex7"));
        Assert.Equal(new Color(0, 0.5f, 1, 1), m.GetColor("_DecalColor6"));
        Assert.Equal(new Color(1, 0.5f, 1, 1), m.GetColor("_DecalColor7"));
        // Decal 5 is the sixth Combine entry and decal 8 the third tinted one; neither may turn up
        // in any of the seven slots.
        Assert.DoesNotContain(Enumerable.Range(1, 7), i => ReferenceEquals(m.GetTexture($"_DecalTex{i}"), _decals[5]) || ReferenceEquals(m.GetTexture($"_DecalTex{i}"), _decals[8]));
        var block = new MaterialPropertyBlock();
        _eye.GetPropertyBlock(block);
        // The Normal entry goes to its own renderer through a property block, not into the combine
        // material.
        Assert.Same(_decals[0], block.GetTexture(Shader.PropertyToID("_IrisTex")));
        Assert.Equal(Color.Red, block.GetColor(Shader.PropertyToID("_CausticColor")));
        _face.faceMesh!.GetPropertyBlock(block);
        Assert.Same(_face.CombinedTexture, block.GetTexture(Shader.PropertyToID("_MainTex")));
        Assert.Equal("FaceTexture", _face.CombinedTexture!.Name);
    }

    [Fact]
    public void A_new_texture_size_remakes_the_face_texture_and_a_size_below_one_is_refused()
    {
        Run("face:UpdateTextures() return ''");
        var first = _face.CombinedTexture!;
        Assert.Equal(512, first.Width);
        Run("face:UpdateTextures() return ''");
        // With the size unchanged, the second update must draw into the same texture object.
        Assert.Same(first, _face.CombinedTexture);
        Run("face:SetTexSize(128) face:UpdateTextures() return ''");
        Assert.NotSame(first, _face.CombinedTexture);
        Assert.Equal(128, _face.CombinedTexture!.Width);
        // Counted beforehand because the host may already have logged warnings; the refused size
        // must add exactly one.
        int warnings = _world.Lines(LogType.Warning).Count;
        Run("face:SetTexSize(0) face:UpdateTextures() return ''");
        Assert.Equal(128, _face.CombinedTexture!.Width);
        Assert.Equal(warnings + 1, _world.Lines(LogType.Warning).Count);
    }

    [Fact]
    public void Touches_pick_an_area_from_the_mask_and_drag_its_sliders()
    {
        var red = Screen(-0.5f, 0);
        // The mask reads 128/255, about 0.502, and still selects the sliders whose area is 0.5, so
        // the match allows for byte rounding. The material receives the unrounded mask value.
        Frame(PlatformEvent.TouchDown(1, red.X, red.Y));
        Assert.True(_face.GetIsDragging());
        Assert.True(_faceMaterial.IsKeywordEnabled("_FASKMASK"));
        Assert.Equal(128 / 255f, _faceMaterial.GetFloat("_FaceMaskValue"), 4);
        var click = _faceMaterial.GetVector("_FaceMaskClickPoint");
        Assert.Equal(0.25f, click.X, 2);
        Assert.Equal(0.5f, click.Y, 2);

        // Down the screen (dy < 0) is Up: the vertical slider of the area rises, its horizontal one stays.
        Frame(PlatformEvent.TouchMove(1, red.X, red.Y - 10));
        Assert.Equal((0.55f, 0.5f), (_face.bones[0]!.value, _face.bones[2]!.value), new Pair());
        // |dx| = |dy| counts as vertical: up the screen is Down.
        Frame(PlatformEvent.TouchMove(1, red.X + 6, red.Y - 4));
        Assert.Equal((0.5f, 0.5f), (_face.bones[0]!.value, _face.bones[2]!.value), new Pair());
        // Right moves the horizontal slider down; sliders of other areas never move.
        Frame(PlatformEvent.TouchMove(1, red.X + 16, red.Y - 4));
        Assert.Equal((0.5f, 0.45f), (_face.bones[0]!.value, _face.bones[2]!.value), new Pair());
        Assert.Equal(0.5f, _face.bones[1]!.value);

        // Steps stop at 1.
        _face.bones[0]!.value = 0.98f;
        // From 0.98 two steps up would reach 1.08 without the limit.
        Frame(PlatformEvent.TouchMove(1, red.X + 16, red.Y - 14));
        Frame(PlatformEvent.TouchMove(1, red.X + 16, red.Y - 24));
        Assert.Equal(1f, _face.bones[0]!.value);
        // A second finger ends the drag.
        Frame(PlatformEvent.TouchDown(2, 5, 5));
        Assert.False(_face.GetIsDragging());
        // Lifting both fingers and letting an empty frame pass ends the touches before dragging is
        // switched off.
        Frame(PlatformEvent.TouchUp(1, red.X, red.Y), PlatformEvent.TouchUp(2, 5, 5));
        Frame();

        Run("face:UpdateCanDrag(false) return ''");
        Assert.False(_faceMaterial.IsKeywordEnabled("_FASKMASK"));
        Assert.Equal(0f, _faceMaterial.GetFloat("_FaceMaskValue"));
    }

    [Fact]
    public void Steps_stop_at_zero_and_a_black_texel_only_sets_the_click_point()
    {
        var red = Screen(-0.5f, 0);
        // Less than one step of 0.05 above zero, so the first of the two moves up the screen
        // already meets the lower limit.
        _face.bones[0]!.value = 0.02f;
        Frame(PlatformEvent.TouchDown(1, red.X, red.Y));
        Frame(PlatformEvent.TouchMove(1, red.X, red.Y + 10));
        Frame(PlatformEvent.TouchMove(1, red.X, red.Y + 20));
        Assert.Equal(0f, _face.bones[0]!.value);
        Frame(PlatformEvent.TouchUp(1, red.X, red.Y + 20));
        Frame();
        Assert.False(_face.GetIsDragging());
        // Switching off clears the highlight left by the first touch and switching on allows
        // dragging again, so the keyword check below speaks for the black texel alone.
        Run("face:UpdateCanDrag(false) face:UpdateCanDrag(true) return ''");

        var black = Screen(0.5f, 0.5f);
        Frame(PlatformEvent.TouchDown(1, black.X, black.Y));
        Assert.False(_face.GetIsDragging());
        Assert.False(_faceMaterial.IsKeywordEnabled("_FASKMASK"));
        var click = _faceMaterial.GetVector("_FaceMaskClickPoint");
        Assert.Equal(0.75f, click.X, 2);
        Assert.Equal(0.75f, click.Y, 2);
        // This move would raise the slider from 0 to 0.05 if a drag had begun, so a value of 0
        // proves that none did.
        Frame(PlatformEvent.TouchMove(1, black.X, black.Y - 10));
        Assert.Equal(0f, _face.bones[0]!.value);
    }

    /// <summary>
    /// Compares slider pairs with a tolerance, since repeated steps of 0.05 do not add up exactly
    /// in floats.
    /// </summary>
    sealed class Pair : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-4f && MathF.Abs(a.Item2 - b.Item2) < 1e-4f;

        /// <summary>
        /// Pairs that are equal within the tolerance must share a hash code, and a constant is the
        /// simple way to guarantee that.
        /// </summary>
        public int GetHashCode((float, float) v) => 0;
    }
}
