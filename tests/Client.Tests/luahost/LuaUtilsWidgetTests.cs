/*
 * Exercises the LuaUtils functions for dropdowns, input focus, greying out, head images, fonts and
 * the interface camera from Lua, and checks the components they change. Tests publish objects with
 * Global, then run a chunk with Eval, or with Error when it must raise. The library caches
 * materials, and shaders and cameras are held statically, so the constructor starts from a cleared
 * state with stub shaders registered, and Dispose clears it all again before the world ends.
 */
using Client.LuaHost;
using Client.Shell;
using Client.UI;
using Engine;
using Engine.Graphics;
using Engine.UI;

namespace Client.Tests.LuaHost;

/// <summary>The library's dropdown, input-focus, grey-out, head-image, font and interface-camera functions called from Lua.</summary>
public sealed class LuaUtilsWidgetTests : IDisposable
{
    readonly LuaHostWorld _world;

    /// <summary>
    /// RestartGame drops materials cached by an earlier test, which makes the library look its
    /// shaders up again among the stubs registered here.
    /// </summary>
    public LuaUtilsWidgetTests()
    {
        _world = LuaHostWorld.StartedWithEngine();
        LuaUtilsWrap.RestartGame();
        foreach (string name in new[] { "UI/Circle", "UI/CircleGrey", "UI/DefaultGrey" }) ShaderFind.AddShader(TestShader(name));
    }

    public void Dispose()
    {
        LuaUtilsWrap.RestartGame();
        ShaderFind.RestartGame();
        ForwardRenderPipeline.uiCamera = null;
        _world.Dispose();
    }

    /// <summary>
    /// Makes a minimal shader, of which the tests use only the name. The $$ prefix means that
    /// {{name}} is filled in, while the single braces of main() {} stay literal.
    /// </summary>
    static Shader TestShader(string name) => Shader.FromSource($$"""
        shader {{name}}
        --- pass P
        --- vertex
        void main() {}
        --- fragment
        void main() {}
        """);

    static void Global(string name, object? value) => LuaHostWorld.State.SetGlobal(name, value);

    static string Error(string chunk) => Assert.ThrowsAny<Exception>(() => LuaHostWorld.Eval(chunk)).Message;

    /// <summary>
    /// A chunk calls the function twice, so the expected text holds the pieces twice.
    /// 'Sword##Shield' gives three pieces with an empty one in the middle, six in all. '#' gives
    /// two empty pieces a call, so four options joined by three bars.
    /// </summary>
    [Theory]
    [InlineData("'Sword##Shield'", "Sword||Shield|Sword||Shield")]
    [InlineData("'One'", "One|One")]
    [InlineData("'#'", "|||")]
    [InlineData("''", "")]
    [InlineData("nil", "")]
    public void SetDropDownOptions_appends_the_pieces_between_hashes_on_every_call(string options, string expected)
    {
        var dropdown = new SceneObject("Dropdown").AddComponent<Dropdown>();
        Global("dropdown", dropdown);
        LuaHostWorld.Eval($"LuaUtils.SetDropDownOptions(dropdown, {options}) LuaUtils.SetDropDownOptions(dropdown, {options})");
        Assert.Equal(expected, string.Join("|", dropdown.Options.Select(o => o.Text)));
    }

    [Fact]
    public void SetDropDownOptions_ignores_no_dropdown_and_rejects_another_object()
    {
        LuaHostWorld.Eval("LuaUtils.SetDropDownOptions(nil, 'a#b')");
        Global("other", new SceneObject("Other"));
        Assert.Contains("SetDropDownOptions", Error("LuaUtils.SetDropDownOptions(other, 'a#b')"));
    }

    [Fact]
    public void IsFocusOnInputText_is_true_only_while_an_input_field_is_selected()
    {
        // Without an event system the answer is false, not an error. The steps below add one
        // condition at a time: a system with nothing selected, a selected button, and finally a
        // selected input field.
        Assert.Equal("false", LuaHostWorld.Eval("return tostring(LuaUtils.IsFocusOnInputText())"));
        var events = new SceneObject("Events").AddComponent<EventSystem>();
        Assert.Equal("false", LuaHostWorld.Eval("return tostring(LuaUtils.IsFocusOnInputText())"));
        var button = new SceneObject("Button").AddComponent<Button>();
        events.SetSelectedGameObject(button.SceneObject);
        Assert.Equal("false", LuaHostWorld.Eval("return tostring(LuaUtils.IsFocusOnInputText())"));
        var input = new SceneObject("Input").AddComponent<InputField>();
        events.SetSelectedGameObject(input.SceneObject);
        Assert.Equal("true", LuaHostWorld.Eval("return tostring(LuaUtils.IsFocusOnInputText())"));
    }

    [Fact]
    public void SetEnableColor_greys_a_subtree_and_restores_default_and_circle_materials()
    {
        var root = new SceneObject("Root");
        var own = root.AddComponent<Image>();
        var button = root.AddComponent<Button>();
        var listener = root.AddComponent<UIClickLisnter>();
        var head = new SceneObject("Head").AddComponent<RawImage>();
        head.Transform.SetParent(root.Transform, worldPositionStays: false);
        var label = new SceneObject("Label").AddComponent<Text>();
        label.Transform.SetParent(root.Transform, worldPositionStays: false);
        // Inactive on purpose: the label must be greyed and restored along with the active parts.
        label.SceneObject.SetActive(false);
        var subMesh = new SceneObject("SubMesh").AddComponent<Engine.UI.Sdf.SdfSubMeshUI>();
        subMesh.Transform.SetParent(root.Transform, worldPositionStays: false);
        Global("root", root);
        Global("head", head);
        // Kept for comparison, because greying must leave the material of a text sub-mesh alone.
        Material subMeshMaterial = subMesh.Material;

        LuaHostWorld.Eval("LuaUtils.SetHeadMeterial(head)");
        Material circle = head.Material;
        Assert.Equal("UI/Circle", circle.Shader.Name);

        // The second argument alone drives the button. The click listener and the raycast target
        // need both arguments to be true, so they are off here and after (true, false), and on
        // only after (1, 1).
        LuaHostWorld.Eval("LuaUtils.SetEnableColor(root, false, true)");
        Material grey = own.Material;
        Assert.Equal("UI/DefaultGrey", grey.Shader.Name);
        Assert.Same(grey, label.Material);
        Assert.Equal("UI/CircleGrey", head.Material.Shader.Name);
        Assert.Equal((false, false, false), (button.Interactable, listener.Enabled, own.RaycastTarget));
        Assert.Same(subMeshMaterial, subMesh.Material);

        // Asking for the head material while the image is grey must not bring the colour back, so
        // the grey circle stays.
        Material circleGrey = head.Material;
        LuaHostWorld.Eval("LuaUtils.SetHeadMeterial(head)");
        Assert.Same(circleGrey, head.Material);

        // The way back depends on the current material: the grey circle returns to the same circle
        // instance as before, and the others to the default material.
        LuaHostWorld.Eval("LuaUtils.SetEnableColor(root, true, false)");
        Assert.Same(Graphic.DefaultMaterial, own.Material);
        Assert.Same(Graphic.DefaultMaterial, label.Material);
        Assert.Same(circle, head.Material);
        Assert.Equal((true, false, false), (button.Interactable, listener.Enabled, own.RaycastTarget));

        LuaHostWorld.Eval("LuaUtils.SetEnableColor(root, 1, 1)");
        Assert.Equal((true, true), (listener.Enabled, own.RaycastTarget));

        // Clearing the cache makes the next call build a new grey material. The head still has the
        // circle from before the restart, which is no longer recognised, so it receives the plain
        // grey instead of the circle grey.
        LuaUtilsWrap.RestartGame();
        LuaHostWorld.Eval("LuaUtils.SetEnableColor(root, false, false)");
        Assert.NotSame(grey, own.Material);
        Assert.Equal("UI/DefaultGrey", own.Material.Shader.Name);
        Assert.Equal("UI/DefaultGrey", head.Material.Shader.Name);
    }

    /// <summary>
    /// SetEnableColor raises for a component, and SetHeadMeterial for nil or an Image that is not a
    /// RawImage.
    /// </summary>
    [Theory]
    [InlineData("LuaUtils.SetEnableColor(root, false)", "no overload for method takes '2' arguments")]
    [InlineData("LuaUtils.SetEnableColor(root:GetComponent(E.Image), false, false)", "SetEnableColor")]
    [InlineData("LuaUtils.SetHeadMeterial()", "no overload for method takes '0' arguments")]
    [InlineData("LuaUtils.SetHeadMeterial(nil)", "SetHeadMeterial")]
    [InlineData("LuaUtils.SetHeadMeterial(root:GetComponent(E.Image))", "SetHeadMeterial")]
    public void The_grey_out_functions_check_their_arguments(string chunk, string message)
    {
        var root = new SceneObject("Root");
        root.AddComponent<Image>();
        Global("root", root);
        Assert.Contains(message, Error(chunk));
    }

    [Fact]
    public void The_materials_need_their_shaders_and_nothing_is_done_for_no_object()
    {
        LuaHostWorld.Eval("LuaUtils.SetEnableColor(nil, false, true)");
        // Both resets are needed: one drops the materials already made, the other the shaders. The
        // calls without arguments then fail on the shader and not on the argument count, so the
        // materials are fetched before the arguments are checked.
        LuaUtilsWrap.RestartGame();
        ShaderFind.RestartGame();
        Assert.Contains("UI/DefaultGrey", Error("LuaUtils.SetEnableColor()"));
        Assert.Contains("UI/Circle", Error("LuaUtils.SetHeadMeterial()"));
    }

    [Fact]
    public void ReBuildFont_renders_the_first_ideographs_into_the_glyph_texture_in_one_request()
    {
        using var font = Font.FromSystem("DejaVu Sans") ?? throw new InvalidOperationException("no 'DejaVu Sans' font");
        int rebuilds = 0;
        // Counts atlas rebuilds. At most one is allowed for the whole first call, which would be
        // exceeded if the glyphs were requested in batches that each forced a rebuild.
        font.AtlasRebuilt += _ => rebuilds++;
        int before = font.Atlas.GlyphCount;
        Global("font", font);
        LuaHostWorld.Eval("LuaUtils.ReBuildFont(font)");
        int added = font.Atlas.GlyphCount - before;
        Assert.InRange(added, 1000, 1500);
        Assert.InRange(rebuilds, 0, 1);
        // The glyphs are already in the atlas, so a second call must leave the count as it is.
        LuaHostWorld.Eval("LuaUtils.ReBuildFont(font)");
        Assert.Equal(before + added, font.Atlas.GlyphCount);
        Assert.Contains("ReBuildFont", Error("LuaUtils.ReBuildFont(nil)"));
        Global("other", new SceneObject("Other"));
        Assert.Contains("ReBuildFont", Error("LuaUtils.ReBuildFont(other)"));
    }

    [Fact]
    public void UpdateUICamera_replaces_the_whole_array()
    {
        Camera[] first = [new SceneObject("A").AddComponent<Camera>(), new SceneObject("B").AddComponent<Camera>()];
        Camera[] second = [new SceneObject("C").AddComponent<Camera>()];
        Global("first", first);
        Global("second", second);
        LuaHostWorld.Eval("LuaUtils.UpdateUICamera(first)");
        // The pipeline holds the very array that Lua passed, not a copy, so the check is for the
        // same reference.
        Assert.Same(first, ForwardRenderPipeline.uiCamera);
        LuaHostWorld.Eval("LuaUtils.UpdateUICamera(second)");
        Assert.Same(second, ForwardRenderPipeline.uiCamera);
        // An element of the array is refused, and the failed call leaves the previous array in
        // place.
        Assert.Contains("UpdateUICamera", Error("LuaUtils.UpdateUICamera(first[1])"));
        Assert.Same(second, ForwardRenderPipeline.uiCamera);
    }
}
