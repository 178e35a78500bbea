/*
 * Checks the Lua functions that prepare the text package, by running scripts on a started world
 * and reading the settings, components and log lines they leave. The pooling switch and the
 * default gradient preset are static, so both are captured when a test object is built and written
 * back in Dispose. Script variables that a later call needs are Lua globals, because each Eval
 * call runs a chunk of its own.
 */
using Client.LuaHost;
using Engine;
using Engine.UI;
using Engine.UI.Sdf;

namespace Client.Tests.LuaHost;

/// <summary>The library's preparation of the text package (pooling switch, gradient presets, its dropdown and input field) called from Lua.</summary>
public sealed class LuaUtilsSdfTextTests : IDisposable
{
    readonly LuaHostWorld _world = LuaHostWorld.StartedWithEngine();
    /// <summary>
    /// Captured before the test body changes it; Dispose writes this value back.
    /// </summary>
    readonly bool _pooling = GlobalSdfPoolSettings.IsUsingPool;
    readonly SdfColorGradient? _default = SdfSettings.defaultColorGradientPreset;

    public void Dispose()
    {
        GlobalSdfPoolSettings.SetPoolingEnabled(_pooling);
        SdfSettings.defaultColorGradientPreset = _default;
        _world.Dispose();
    }

    /// <summary>
    /// Runs a chunk that must fail and returns the exception text. A chunk that succeeds fails the
    /// test.
    /// </summary>
    static string Error(string chunk) => Assert.ThrowsAny<Exception>(() => LuaHostWorld.Eval(chunk)).Message;

    /// <summary>
    /// Follows Lua's rule that just false and nil are false, so the number 1 switches pooling on.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("1", true)]
    [InlineData("false", false)]
    [InlineData("nil", false)]
    public void SetSdfPoolOpen_switches_pooling_by_lua_truth(string flag, bool expected)
    {
        // Starts from the opposite state, so a call that did nothing would fail the row.
        GlobalSdfPoolSettings.SetPoolingEnabled(!expected);
        LuaHostWorld.Eval($"LuaUtils.SetSdfPoolOpen({flag})");
        Assert.Equal(expected, GlobalSdfPoolSettings.IsUsingPool);
    }

    /// <summary>
    /// A nil preset is no error: the default stays "Fire" and a warning is logged. An object of
    /// another type raises an error that names the function.
    /// </summary>
    [Fact]
    public void SetDefaultTmp_sets_the_default_preset_and_logs_it()
    {
        SdfSettings.defaultColorGradientPreset = null;
        LuaHostWorld.Eval("fire = Sdf.SdfColorGradient.New() fire.Name = 'Fire' LuaUtils.SetDefaultTmp(fire)");
        Assert.Equal("Fire", SdfSettings.defaultColorGradientPreset?.Name);
        LuaHostWorld.Eval("LuaUtils.SetDefaultTmp(nil)");
        Assert.Equal("Fire", SdfSettings.defaultColorGradientPreset?.Name);
        Assert.Contains("SetDefaultTmp tempColorGradientPreset:Fire (SdfColorGradient)", _world.Lines(LogType.Info));
        // The log is searched line by line for an equal entry, so this text, a prefix of the one
        // above, needs its own line. It comes from the nil call, where the name part is empty.
        Assert.Contains("SetDefaultTmp tempColorGradientPreset:", _world.Lines(LogType.Info));
        Assert.Contains("SetDefaultTmp tempColorGradientPreset is null !!!!", _world.Lines(LogType.Warning));
        Assert.Contains("SetDefaultTmp", Error("LuaUtils.SetDefaultTmp(E.SceneObject.New('x'))"));
    }

    /// <summary>
    /// The preset is stored under the given name "FrostBlue", not under its own name "Ice", and is
    /// found again as "frostblue". Two nils are accepted, but a preset without a name raises an
    /// error.
    /// </summary>
    [Fact]
    public void SetDefaultTmpList_registers_a_preset_under_a_case_insensitive_name()
    {
        SdfSettings.defaultColorGradientPreset = null;
        LuaHostWorld.Eval("ice = Sdf.SdfColorGradient.New() ice.Name = 'Ice' LuaUtils.SetDefaultTmpList(ice, 'FrostBlue')");
        Assert.Equal("Ice", SdfSettings.FindColorGradientPreset("frostblue")?.Name);
        Assert.Null(SdfSettings.FindColorGradientPreset("Other"));
        LuaHostWorld.Eval("LuaUtils.SetDefaultTmpList(nil, nil)");
        Assert.Contains("no preset name", Error("LuaUtils.SetDefaultTmpList(ice)"));
        Assert.Contains("SetDefaultTmp tempColorGradientPreset:Ice (SdfColorGradient)", _world.Lines(LogType.Info));
    }

    /// <summary>
    /// An empty piece between two hashes is kept: 'Sword##Shield' gives "Sword", "" and "Shield",
    /// joined here as "Sword||Shield". The empty string adds no option, as otherwise the joined
    /// text would end in one more bar. A nil dropdown is ignored.
    /// </summary>
    [Fact]
    public void SetSdfDropDownOptions_appends_the_pieces_between_hashes()
    {
        var dropdown = new SceneObject("Dropdown").AddComponent<SdfDropdown>();
        LuaHostWorld.State.SetGlobal("dropdown", dropdown);
        LuaHostWorld.Eval("LuaUtils.SetSdfDropDownOptions(dropdown, 'Sword##Shield') LuaUtils.SetSdfDropDownOptions(dropdown, '')");
        Assert.Equal("Sword||Shield", string.Join("|", dropdown.Options.Select(o => o.Text)));
        LuaHostWorld.Eval("LuaUtils.SetSdfDropDownOptions(nil, 'a')");
        // The engine's own Dropdown is a different type from SdfDropdown and must be refused.
        LuaHostWorld.State.SetGlobal("plain", new SceneObject("Plain").AddComponent<Dropdown>());
        Assert.Contains("SetSdfDropDownOptions", Error("LuaUtils.SetSdfDropDownOptions(plain, 'a')"));
    }

    /// <summary>
    /// The focus query reads the event system's selection, so an event system has to exist and have
    /// the field selected before the script asks.
    /// </summary>
    [Fact]
    public void A_selected_text_package_input_field_has_the_focus()
    {
        var events = new SceneObject("Events").AddComponent<EventSystem>();
        var input = new SceneObject("Input").AddComponent<SdfInputField>();
        events.SetSelectedGameObject(input.SceneObject);
        Assert.Equal("true", LuaHostWorld.Eval("return tostring(LuaUtils.IsFocusOnInputText())"));
    }
}
