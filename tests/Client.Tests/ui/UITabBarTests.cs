/*
 * Exercises a tab bar over three Lua-built toggles, once filled through its C# fields and
 * otherwise through its script methods. Selections come from setIndex, from injected clicks or
 * from hiding a tab; the bar then calls its change function with a zero-based index. Each test
 * checks two things: the calls recorded since the last TakeCalls, and the state string from
 * checks(), which shows whether toggles and graphics agree with the selection.
 */
using Client.Tests.LuaHost;
using Client.UI;
using Engine;
using Engine.Lua;
using Engine.UI;

namespace Client.Tests.UI;

/// <summary>A three-tab bar (A, B, C at screen x 200, 400, 600), each toggle with a check graphic, driven from Lua.</summary>
public sealed class UITabBarTests : IDisposable
{
    /// <summary>
    /// The canvas is 800x600 and nodes are placed from its centre, so x -200 lands at screen x 200
    /// and y 0 at screen y 300. checks() gives two characters per tab, the toggle state and whether
    /// its graphic is visible: "0-1v0-" means only B is on and only its check shows.
    /// </summary>
    const string Tabs = """
        function tab(name, x)
          local o = node(canvas, name, x, 0, 80, 40)
          local t = o:AddComponent(E.Toggle)
          t.Graphic = node(o, "Check" .. name, 0, 0, 20, 20):GetComponent(E.Image)
          return t
        end
        a, b, c = tab("A", -200), tab("B", 0), tab("C", 200)
        function checks()
          local s = ""
          for _, t in ipairs({ a, b, c }) do s = s .. (t.IsOn and "1" or "0") .. ((t.Graphic.SceneObject.ActiveSelf and t.Graphic.Enabled) and "v" or "-") end
          return s
        end
        reported = function(i) record("tab", i) end
        """;

    readonly UIScreenWorld _ui = new();

    public UITabBarTests() => UIScreenWorld.Run(Tabs);

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void Built_from_a_template_list_the_bar_selects_its_index_and_reports_it_once()
    {
        // The object stays inactive until the list, the index and the function are all set, so the
        // bar starts up with its complete setup and the single report comes from that activation.
        var holder = new SceneObject("Bar");
        holder.SetActive(false);
        var bar = holder.AddComponent<UITabBar>();
        bar.btnlist = [Toggle("A"), Toggle("B"), Toggle("C")];
        bar.index = 1;
        bar.addEvent(LuaHostWorld.State.DoString<LuaFunction>("return reported"));
        holder.SetActive(true);

        Assert.Equal("tab 1", UIScreenWorld.TakeCalls());
        Assert.Equal("0-1v0-", UIScreenWorld.Run("return checks()"));
    }

    [Fact]
    public void A_click_on_C_reports_2_once_setIndex_reports_once_and_an_index_outside_changes_nothing()
    {
        UIScreenWorld.Run("""
            bar = E.SceneObject.New("Bar"):AddComponent(UITabBar)
            bar:addTabBtn(a) bar:addTabBtn(b) bar:addTabBtn(c)
            bar:addEvent(reported)
            bar:setIndex(1)
            """);
        Assert.Equal("tab 1", UIScreenWorld.TakeCalls());
        Assert.Equal("0-1v0-", UIScreenWorld.Run("return checks()"));

        _ui.Click(600, 300);
        Assert.Equal("tab 2", UIScreenWorld.TakeCalls());
        Assert.Equal("0-0-1v", UIScreenWorld.Run("return checks()"));

        // With three tabs the valid indices are 0 to 2, so 5 and -1 are ignored: the index stays 2
        // and nothing is recorded.
        Assert.Equal("2 3", UIScreenWorld.Run("bar:setIndex(5) bar:setIndex(-1) return bar:getIndex() .. ' ' .. bar:getBtnLen()"));
        Assert.Equal("", UIScreenWorld.TakeCalls());
        _ui.Click(200, 300);
        Assert.Equal("tab 0", UIScreenWorld.TakeCalls());
        Assert.Equal("1v0-0-", UIScreenWorld.Run("return checks()"));
    }

    [Fact]
    public void Hiding_the_selected_tab_selects_the_first_shown_one_and_hiding_another_reports_nothing()
    {
        // The function is added after setIndex(1), so that selection is not recorded and the only
        // report is the move to A caused by hiding B.
        UIScreenWorld.Run("""
            bar = E.SceneObject.New("Bar"):AddComponent(UITabBar)
            bar:addTabBtn(a) bar:addTabBtn(b) bar:addTabBtn(c)
            bar:setIndex(1)
            bar:addEvent(reported)
            bar:SetEnable(1, false)
            """);
        Assert.Equal("tab 0", UIScreenWorld.TakeCalls());
        Assert.Equal("0 false", UIScreenWorld.Run("return bar:getIndex() .. ' ' .. tostring(b.SceneObject.ActiveSelf)"));

        // C is not selected, so hiding it reports nothing, and index 7 lies outside the list and
        // has no effect.
        UIScreenWorld.Run("bar:SetEnable(2, false) bar:SetEnable(7, false)");
        Assert.Equal("", UIScreenWorld.TakeCalls());
        Assert.Equal("false", UIScreenWorld.Run("return tostring(c.SceneObject.ActiveSelf)"));
    }

    [Fact]
    public void A_failing_change_function_keeps_the_selection_and_later_clicks_are_reported_again()
    {
        // The error reaches the script's pcall through setIndex, yet the selection of C stands, as
        // the state string shows afterwards.
        var result = UIScreenWorld.Run("""
            bar = E.SceneObject.New("Bar"):AddComponent(UITabBar)
            bar:addTabBtn(a) bar:addTabBtn(b) bar:addTabBtn(c)
            bar:addEvent(function(i) record("tab", i) error("broken screen") end)
            local ok, message = pcall(bar.setIndex, bar, 2)
            return tostring(ok) .. " " .. tostring(string.find(message, "broken screen") ~= nil)
            """);
        Assert.Equal("false true", result);
        Assert.Equal("tab 2", UIScreenWorld.TakeCalls());
        Assert.Equal("0-0-1v", UIScreenWorld.Run("return checks()"));

        // addEvent replaces the failing function instead of joining it; were both called, the
        // click would record "tab 1" twice.
        UIScreenWorld.Run("bar:addEvent(reported)");
        _ui.Click(400, 300);
        Assert.Equal("tab 1", UIScreenWorld.TakeCalls());
    }

    [Fact]
    public void The_same_toggle_added_twice_is_listed_twice_and_each_click_reports_twice()
    {
        // B fills places 1 and 2, so one click yields two reports, and both carry 1, the first
        // place where the toggle is listed.
        UIScreenWorld.Run("""
            bar = E.SceneObject.New("Bar"):AddComponent(UITabBar)
            bar:addTabBtn(a) bar:addTabBtn(b) bar:addTabBtn(b)
            bar:addEvent(reported)
            """);
        _ui.Click(400, 300);
        Assert.Equal("tab 1|tab 1", UIScreenWorld.TakeCalls());
        Assert.Equal("3", UIScreenWorld.Run("return bar:getBtnLen()"));
    }

    static Toggle Toggle(string name) => SceneObject.Find(name)!.GetComponent<Toggle>()!;
}
