/*
 * Drives the SDF text package from Lua chunks and checks the outcome from both sides. A test runs
 * a chunk through Run, steps frames or clicks with _ui where it needs to, then compares the string
 * the chunk returns, the calls that Lua's record function left for UIScreenWorld.TakeCalls, or the
 * engine objects themselves. The fallback font list in SdfSettings is static, so the constructor
 * swaps in an empty list and Dispose destroys the test's assets before it puts the earlier list
 * back. Expected font paths come from SystemFonts, so the tests follow the machine's own font
 * order, but DejaVu Sans and Noto Sans CJK SC must be installed.
 */
using Client.UI;
using Engine;
using Engine.Platform;
using Engine.UI;
using Engine.UI.Sdf;

namespace Client.Tests.UI;

/// <summary>The text package's script side: SdfInit, SDF texts, their link clicks, size watches and widget routes, from Lua.</summary>
public sealed class SdfScriptTests : IDisposable
{
    readonly UIScreenWorld _ui = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the list that was in
    /// place before the constructor replaces it.
    /// </summary>
    readonly List<SdfFontAsset> _savedFallbacks = SdfSettings.FallbackFontAssets;

    public SdfScriptTests() => SdfSettings.FallbackFontAssets = [];

    public void Dispose()
    {
        // This has to come before the saved list is put back; afterwards the loop would dispose of
        // the shared assets instead of the test's own.
        foreach (var a in SdfSettings.FallbackFontAssets) a.Dispose();
        SdfSettings.FallbackFontAssets = _savedFallbacks;
        _ui.Dispose();
    }

    static string Run(string chunk) => UIScreenWorld.Run(chunk);

    static IReadOnlyList<string> OsFonts => SystemFonts.FontFiles();

    [Fact]
    public void The_os_font_list_is_read_by_index_and_an_index_outside_it_is_a_script_error()
    {
        // Chunks hand back strings, so the number goes through tostring and is parsed with the
        // invariant culture.
        Assert.True(int.Parse(Run("return tostring(SdfInit.GetOSFontsCount())"), System.Globalization.CultureInfo.InvariantCulture) > 0);
        Assert.Equal(OsFonts[0], Run("return SdfInit.GetOSFontPathByIndex(0)"));
        // FindIndex gives -1 when the font is not installed, and the name lookup that follows then
        // fails on that index instead of naming another font.
        int dejavu = OsFonts.ToList().FindIndex(p => p.EndsWith("/DejaVuSans.ttf", StringComparison.Ordinal));
        Assert.Equal("DejaVu Sans_Book", Run($"return SdfInit.GetOSFontNameByIndex({dejavu})"));
        // Indexes start at 0, so Count is the first one past the end. pcall turns the script error
        // into false plus a message, which lets the chunk still return a string to compare.
        Assert.Contains("there is no system font", Run($"local ok, e = pcall(SdfInit.GetOSFontPathByIndex, {OsFonts.Count}) return tostring(ok) .. ' ' .. tostring(e)"), StringComparison.Ordinal);
        Assert.StartsWith("false", Run("local ok, e = pcall(SdfInit.GetOSFontNameByIndex, -1) return tostring(ok) .. ' ' .. tostring(e)"), StringComparison.Ordinal);
        Assert.Equal("SdfInit", Run("return tostring(SdfInit.New() ~= nil and 'SdfInit')"));
    }

    /// <summary>
    /// The units are UTF-16: "A中" is U+0041 and U+4E2D and gives two entries, while the single
    /// character U+1F600 is stored as the surrogate pair D83D DE00 and also gives two. Empty text
    /// gives an array of length 0, so the Lua loop from 0 to -1 does not run and the joined result
    /// is empty.
    /// </summary>
    [Theory]
    [InlineData("A中", "0041,4e2d")]
    [InlineData("", "")]
    [InlineData("\U0001F600", "d83d,de00")]
    [InlineData("\u00ff\u0100", "00ff,0100")]
    public void Each_code_unit_becomes_four_lowercase_hex_digits_high_byte_first(string text, string expected)
    {
        // The text travels as a Lua global, so it needs no quoting or escaping inside the chunk.
        Client.Tests.LuaHost.LuaHostWorld.State.SetGlobal("probe", text);
        // The result is a host array with a Length and indexes from 0, while table.concat reads a
        // Lua table from 1, so the entries are copied across before they are joined.
        Assert.Equal(expected, Run("""
            local codes = SdfInit.CharacterToCoding(probe)
            local parts = {}
            for i = 0, codes.Length - 1 do parts[#parts + 1] = codes[i] end
            return table.concat(parts, ",")
            """));
    }

    [Fact]
    public void The_fallback_list_is_built_from_os_fonts_by_index_skipping_parts_that_are_not_numbers()
    {
        // Splitting at '#' gives "0", "", "x" and "1". The empty part and "x" are not numbers and
        // are dropped, which leaves indexes 0 and 1 and so two assets, in that order.
        Run("""SdfInit.SetFallbackFontAssets("0##x#1")""");
        var list = SdfSettings.FallbackFontAssets;
        Assert.Equal(2, list.Count);
        Assert.Equal([OsFonts[0], OsFonts[1]], list.Select(a => a.Face.Path));
        Assert.All(list, a => Assert.Equal((30, 1, 512, 512, 0), (a.PointSize, a.AtlasPadding, a.AtlasWidth, a.AtlasHeight, a.Face.Index)));
        Assert.All(list, a => Assert.True(a.IsMultiAtlasTexturesEnabled));

        // A place outside the list fails the call: the assets it built are destroyed and the list stays.
        string error = Run($"local ok, e = pcall(SdfInit.SetFallbackFontAssets, '1#{OsFonts.Count}') return tostring(ok) .. ' ' .. tostring(e)");
        Assert.StartsWith("false", error, StringComparison.Ordinal);
        // Identity is checked, not equality: a failed call must not swap in another list, even one
        // holding the same fonts.
        Assert.Same(list, SdfSettings.FallbackFontAssets);

        Run("SdfInit.DestoryFallBackList()");
        Assert.Empty(SdfSettings.FallbackFontAssets);
        Assert.All(list, a => Assert.True(a.IsDestroyed));
        Run("SdfInit.SetFallbackFontAssetsNull()");
        Assert.NotSame(list, SdfSettings.FallbackFontAssets);
        // With no fallback assets left, the character check answers false and does not raise an
        // error.
        Assert.Equal("false", Run("return tostring(SdfInit.CheckUnicodeInFallBackListEnd(0x4E2D))"));
    }

    [Fact]
    public void Adding_a_fallback_for_a_character_answers_by_the_package_codes()
    {
        // The order is point size, padding, atlas width, atlas height. SdfInit keeps the four
        // values, and AddFontAssetInFallBack builds its asset from them, as the added asset shows
        // further down.
        Run("SdfInit.SetCreateFontAssetParameter(40, 4, 256, 256)");
        Assert.Equal("40 4 256 256", Run("return string.format('%d %d %d %d', SdfInit._pointSize, SdfInit._atlasPadding, SdfInit._atlasWidth, SdfInit._atlasHeight)"));
        // The answers are told apart by what happens to the list: 2 means the font was found but
        // lacks the character, so nothing is added; 1 means no font matches the family and style;
        // 3 means an asset was added. DejaVu Sans has no U+4E2D, hence 2 here.
        Assert.Equal("2", Run("return tostring(SdfInit.AddFontAssetInFallBack(0x4E2D, 'DejaVu Sans', 'Book'))"));
        Assert.Empty(SdfSettings.FallbackFontAssets);
        Assert.Equal("1", Run("return tostring(SdfInit.AddFontAssetInFallBack(0x4E2D, 'No Such Family', 'Regular'))"));
        Assert.Contains("Unable to find a font file with the specified Family Name [No Such Family] and Style [Regular].", _ui.World.Lines(LogType.Warning));
        Assert.Equal("3", Run("return tostring(SdfInit.AddFontAssetInFallBack(0x4E2D, 'Noto Sans CJK SC', 'Regular'))"));
        var added = Assert.Single(SdfSettings.FallbackFontAssets);
        Assert.Equal((40, 4, 256, 256), (added.PointSize, added.AtlasPadding, added.AtlasWidth, added.AtlasHeight));
        // The CJK font is the single asset in the list; it has U+4E2D but not the emoji U+1F600.
        Assert.Equal("true false", Run("return tostring(SdfInit.CheckUnicodeInFallBackListEnd(0x4E2D)) .. ' ' .. tostring(SdfInit.CheckUnicodeInFallBackListEnd(0x1F600))"));
        Run("SdfInit.SetCreateFontAssetParameter(50, 5, 512, 512)");
    }

    [Fact]
    public void Character_checks_read_only_fonts_of_the_os_list()
    {
        string dejavu = OsFonts.First(p => p.EndsWith("/DejaVuSans.ttf", StringComparison.Ordinal));
        Client.Tests.LuaHost.LuaHostWorld.State.SetGlobal("dejavu", dejavu);
        // True needs the font to have the whole text: "Ab" passes, "A中" fails on its second
        // character, the emoji fails, and empty text passes because nothing is missing from it.
        Assert.Equal("true false true false", Run("""
            return tostring(SdfInit.GetCharacterFromFontAsset(dejavu, "Ab")) .. " " .. tostring(SdfInit.GetCharacterFromFontAsset(dejavu, "A中"))
              .. " " .. tostring(SdfInit.GetCharacterFromFontAsset(dejavu, "")) .. " " .. tostring(SdfInit.GetCharacterFromFontAsset(dejavu, "😀"))
            """));
        // A path outside the list is not opened, whatever file it names.
        string copy = Path.Combine(Path.GetTempPath(), $"sdf-{Guid.NewGuid():N}.ttf");
        // The copy has the same bytes as a font that was just accepted, so a refusal can come only
        // from its path.
        File.Copy(dejavu, copy);
        try
        {
            Client.Tests.LuaHost.LuaHostWorld.State.SetGlobal("copy", copy);
            // A refused path yields nil from one call and false from the other; neither raises a
            // script error.
            Assert.Equal("nil false", Run("return tostring(SdfInit.CreateFontAsset(copy)) .. ' ' .. tostring(SdfInit.GetCharacterFromFontAsset(copy, 'A'))"));
            // This asset never enters the fallback list that Dispose clears, so the chunk disposes
            // of it itself, after reading the name.
            Assert.Equal("DejaVu Sans", Run("local a = SdfInit.CreateFontAsset(dejavu) local n = a.FamilyName a:Dispose() return n"));
        }
        finally
        {
            // Runs even when an assertion fails, so no copy stays in the temp folder.
            File.Delete(copy);
        }
    }

    /// <summary>
    /// The label is a Lua global, so later chunks can reach it. The helper node puts an Image on
    /// what it makes; that is destroyed here because the object is to show an SdfText instead.
    /// </summary>
    const string Label = """
        label = node(canvas, "Label", 0, 0, 600, 100)
        E.EngineObject.Destroy(label:GetComponent(E.Image))
        """;

    [Fact]
    public void A_click_on_a_link_of_an_sdf_text_calls_lua_with_its_id_and_the_world_position()
    {
        Run(Label);
        _ui.Frame();
        Run("""
            text = label:AddComponent(Sdf.SdfText)
            text.FontAsset = Sdf.SdfFontAsset.CreateFontAssetCustom("DejaVu Sans", "Book", 32, 4, 512, 512)
            text.FontSize = 40
            text.Text = 'Go to <link="quest_7">the quest</link> now'
            LuaUIEventListener.SetOnSdfRichTextClick(label, function(id, pos) record("[" .. id .. "]", math.floor(pos.x + 0.5), pos.z) end)
            """);
        _ui.Frame();
        var text = SceneObject.Find("Label")!.GetComponent<SdfText>()!;
        var info = text.TextInfo;
        // The third character of the link is the 'e' of "the", well inside the link and not at its
        // edge.
        var c = info.characterInfo[info.linkInfo[0].FirstCharacterIndex + 2];
        // The label is centred on the 800x600 screen and character origins are relative to that
        // centre, hence 400 and 300. Half the advance puts x in the middle of the character, and 5
        // lifts y above its origin.
        float x = 400 + c.Origin.X + c.Advance / 2, y = 300 + c.Origin.Y + 5;
        _ui.Click(x, y);
        // An overlay canvas lies in screen pixels: the world position of the click is the pointer's.
        Assert.Equal($"[quest_7] {MathF.Round(x)} 0", UIScreenWorld.TakeCalls());
        // Character 0 is the 'G' of "Go", outside the link. The callback still runs, with an empty
        // id, so scripts must expect one.
        _ui.Click(400 + info.characterInfo[0].Origin.X + 2, y);
        Assert.StartsWith("[] ", UIScreenWorld.TakeCalls(), StringComparison.Ordinal);

        // Clearing the callback leaves the handler component on the label: a click on the link
        // then reaches no Lua function and logs a warning.
        Run("LuaUIEventListener.SetOnSdfRichTextClick(label, nil)");
        _ui.Click(x, y);
        Assert.Equal("", UIScreenWorld.TakeCalls());
        Assert.Contains("Lua callback is not set.", _ui.World.Lines(LogType.Warning));
        // Two calls to SetOnSdfRichTextClick have been made by now, and they share one handler.
        Assert.Single(SceneObject.Find("Label")!.GetComponents<SdfHyperlinkHandler>());
    }

    [Fact]
    public void A_script_styles_an_sdf_text_with_an_outline_a_gradient_and_its_own_font_asset()
    {
        Run(Label);
        // The expected words follow the order of the returned table. The 8 is two glyphs of four
        // vertices each, since the italic tags draw nothing; character 65 is 'A', which the asset
        // can supply although the text does not use it; and asking for page 9, which the atlas
        // does not have, gives nil.
        Assert.Equal("true 8 0.3 true 4165 2 true true true false nil", Run("""
            local asset = Sdf.SdfFontAsset.CreateFontAssetCustom("DejaVu Sans", "Book", 32, 4, 256, 256)
            local text = label:AddComponent(Sdf.SdfText)
            text.FontAsset = asset
            text.FontSize = 30
            text.FontStyle = Sdf.SdfFontStyles.Bold
            text.OutlineWidth = 0.3
            text.OutlineColor = Color.New(0, 0, 1, 1)
            text.Softness = 0.1
            text.HorizontalAlignment = Sdf.HorizontalAlignmentOptions.Right
            text.VerticalAlignment = Sdf.VerticalAlignmentOptions.Bottom
            text.EnableWordWrapping = false
            text.LineSpacing = 1.2
            text.CharacterSpacing = 1
            local gradient = Sdf.SdfColorGradient.New()
            gradient.TopLeft = Color.New(1, 0, 0, 1)
            gradient.Name = "warm"
            text.ColorGradientPreset = gradient
            text.Text = "<i>Hi</i>"
            text:ForceMeshUpdate()
            E.Canvas.ForceUpdateCanvases()
            local handler = label:AddComponent(SdfHyperlinkHandler)
            handler:SetLuaCallback(function(id, pos) record(id, pos.x) end)
            handler:HandleLinkClick("direct", Vector3.New(3, 0, 0))
            return table.concat({ tostring(text.PreferredWidth > 20), tostring(#text.Vertices), string.format("%.1f", text.OutlineWidth),
              tostring(text.MainTexture == asset:PageTexture(0)), tostring(asset.RenderMode), tostring(asset.PopulationMode),
              tostring(asset:HasCharacter(65)), tostring(text.ColorGradientPreset.Name == "warm"), tostring(asset.IsMultiAtlasTexturesEnabled),
              tostring(asset.IsDestroyed), tostring(asset:PageTexture(9)) }, " ")
            """));
        // HandleLinkClick was called by the chunk itself, so the id and the x of 3 arrive without
        // any pointer event.
        Assert.Equal("direct 3", UIScreenWorld.TakeCalls());
        var vertices = SceneObject.Find("Label")!.GetComponent<SdfText>()!.Vertices;
        // The gradient's top-left corner is red; the outline's width and colour ride in the second and third uv channels.
        Assert.Equal(new Engine.Color(1, 0, 0, 1), vertices[1].Color);
        Assert.Equal(0.3f, vertices[0].Uv1.X, 3);
        // The outline colour is (0, 0, 1, 1), so its blue component sits in Z.
        Assert.Equal(1, vertices[0].Uv2.Z, 3);
    }

    [Fact]
    public void The_size_watch_reports_the_preferred_size_of_an_sdf_text()
    {
        Run(Label);
        _ui.Frame();
        // OnChanged receives the height first and the width second.
        Run("""
            text = label:AddComponent(Sdf.SdfText)
            text.Text = "one"
            watch = label:AddComponent(TextChangeListener)
            watch.OnChanged = function(h, w) record(h > 0, w > 0, w == text.PreferredWidth) end
            """);
        _ui.Frame();
        // The frame before this ran with isCheckWidth unset and must have reported nothing.
        // Recorded calls are joined with '|', so an earlier report would show up as a second entry
        // in the comparison.
        Run("watch.isCheckWidth = true text.Text = 'one two three'");
        _ui.Frame();
        Assert.Equal("true true true", UIScreenWorld.TakeCalls());
    }

    [Fact]
    public void The_sdf_widgets_route_their_values_to_lua_and_a_checked_field_refuses_emoji()
    {
        // The dropdown callback also records type(v), to prove that Lua gets the chosen index as a
        // number.
        Run("""
            dropdown = node(canvas, "Dropdown", 300, 200, 100, 30)
            local sdfDropdown = dropdown:AddComponent(Sdf.SdfDropdown)
            sdfDropdown:AddOptions({ "Low", "High" })
            LuaUIEventListener.SetSdfDropDownValueChange(dropdown, function(v) record("dropdown", type(v), v) end)

            input = node(canvas, "Input", 0, 100, 200, 30)
            local label = E.SceneObject.New("Label")
            label.Transform:SetParent(input.Transform, false)
            label:AddComponent(E.RectTransform)
            local field = input:AddComponent(Sdf.SdfInputField)
            field.TextComponent = label:AddComponent(Sdf.SdfText)
            LuaUIEventListener.SetSdfInputFiledOnValueChanged(input, function(v) record("input", v) end)
            """);
        var input = SceneObject.Find("Input")!;
        var checker = input.AddComponent<InputFieldChecker>();
        checker.tmp_InputField = input.GetComponent<SdfInputField>();
        _ui.Frame();
        // Setting Value from script raises the change callback just as a choice by the user would;
        // 1 is "High", the second option.
        Run("dropdown:GetComponent(Sdf.SdfDropdown).Value = 1");
        Assert.Equal("dropdown number 1", UIScreenWorld.TakeCalls());

        // The field lies 100 above the canvas centre, so (400, 400) hits it and gives it the focus
        // that the text events need.
        _ui.Click(400, 400);
        _ui.Frame(PlatformEvent.TextInput("a\U0001F600"));
        _ui.Frame(PlatformEvent.TextInput("中"));
        // The first event carries 'a' and an emoji in one string. The 'a' is kept and reported
        // once and the refused emoji causes no report of its own; the second event then reports
        // the whole text "a中".
        Assert.Equal("input a|input a中", UIScreenWorld.TakeCalls());
        Assert.Equal("a中", input.GetComponent<SdfInputField>()!.TextComponent!.Text);
    }

    [Fact]
    public void A_checker_on_a_ui_field_refuses_emoji_and_keeps_the_fields_own_validation()
    {
        Run("""
            input = node(canvas, "Input", 0, 100, 200, 30)
            local label = E.SceneObject.New("Label")
            label.Transform:SetParent(input.Transform, false)
            label:AddComponent(E.RectTransform)
            local field = input:AddComponent(E.InputField)
            field.TextComponent = label:AddComponent(E.Text)
            field.ContentType = E.ContentType.Alphanumeric
            """);
        var input = SceneObject.Find("Input")!;
        var field = input.GetComponent<InputField>()!;
        string? before = null;
        // The delegate records the text as it stood before the character and lets the character
        // through. It is set before the checker receives the field, and it still runs afterwards,
        // so the checker has to call it and not replace it.
        field.OnValidateInput = (text, pos, c) => { before = text; return c; };
        input.AddComponent<InputFieldChecker>().inputField = field;
        _ui.Frame();
        _ui.Click(400, 400);
        _ui.Frame(PlatformEvent.TextInput("a\U0001F600-b中"));
        // Emoji and '-' are refused; the content type's validation runs first, so "中" never reaches the checker.
        Assert.Equal("ab", field.Text);
        // Traced: 'a' arrives with the text still empty, the emoji and '-' are dropped, and 'b'
        // arrives with "a" in the field. Had "中" reached the delegate, this would hold "ab".
        Assert.Equal("a", before);
    }
}
