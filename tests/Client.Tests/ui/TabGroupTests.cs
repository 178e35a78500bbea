/*
 * Tests how a TabGroup keeps its tabs, their pages and its listeners in step. The constructor
 * builds the objects in Lua, attaches TabGroup, Tab and Page in code while the group is inactive,
 * then activates it and registers a listener that fills _heard. The tests select tabs by click, by
 * setIndex or by tag, and compare the reported indexes with curTab, IsOn and the pages' active
 * state. Two of them add TabTest to "Demo", which writes a text on the page shown and logs the tag
 * of the tab clicked.
 */
using Engine;
using Engine.UI;
using Quick.UI;

namespace Client.Tests.UI;

/// <summary>
/// The code-level tab group: three tabs (screen x 200, 400, 600) under "Demo/TabGroup", each with a page that has
/// a text under "Content", tagged TabShop, TabHome and TabBackpack.
/// </summary>
public sealed class TabGroupTests : IDisposable
{
    readonly UIScreenWorld _ui = new();
    readonly TabGroup _group;
    readonly Tab[] _tabs = new Tab[3];
    readonly List<string> _heard = [];

    public TabGroupTests()
    {
        // ipairs counts from 1, so -400 + 200 * i gives -200, 0 and 200 from the centre, which is
        // screen x 200, 400 and 600.
        UIScreenWorld.Run("""
            demo = node(canvas, "Demo", 0, 0, 800, 600)
            groupObject = node(demo, "TabGroup", 0, 0, 800, 100)
            for i, name in ipairs({ "TabShop", "TabHome", "TabBackpack" }) do
              node(groupObject, name, -400 + 200 * i, 0, 80, 40)
              local page = node(demo, name .. "Page", 0, -200, 100, 100)
              local content = node(page, "Content", 0, 0, 100, 100)
              local label = E.SceneObject.New("Label")
              label.Transform:SetParent(content.Transform, false)
              label:AddComponent(E.RectTransform)
              label:AddComponent(E.Text)
            end
            """);
        var groupObject = SceneObject.Find("TabGroup")!;
        string[] tags = ["TabShop", "TabHome", "TabBackpack"];
        var tabObjects = Array.ConvertAll(tags, t => SceneObject.Find(t)!);
        // While the object is inactive the group does not start up, so it first becomes active
        // with its tab list already filled.
        groupObject.SetActive(false);
        _group = groupObject.AddComponent<TabGroup>();
        for (int i = 0; i < 3; i++)
        {
            var tab = tabObjects[i].AddComponent<Tab>();
            tab.tag = tags[i];
            tab.page = SceneObject.Find(tags[i] + "Page")!.AddComponent<Page>();
            // The link goes both ways: the tab knows its group, and the group lists the tab. The
            // order in m_Tabs decides the index that is reported.
            tab.Group = _group;
            _group.m_Tabs!.Add(tab);
            _tabs[i] = tab;
        }
        groupObject.SetActive(true);
        // No test has chosen a tab yet, and the frame that follows must report nothing: the first
        // test expects its own click to be the sole entry.
        _group.addEvent(i => _heard.Add("index " + i));
        _ui.Frame();
    }

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void A_click_turns_the_tab_on_shows_its_page_reports_its_index_and_makes_it_current()
    {
        var clicked = new List<string>();
        _tabs[2].AddTabClickEvent((tab, e) => clicked.Add(tab.tag + " " + e.Position.X));
        _ui.Click(600, 300);

        Assert.Equal(["index 2"], _heard);
        Assert.Equal(["TabBackpack 600"], clicked);
        Assert.Same(_tabs[2], _group.curTab);
        Assert.True(_tabs[2].IsOn);
        Assert.True(_tabs[2].page!.IsOn && _tabs[2].page!.SceneObject.ActiveSelf);

        _ui.Click(400, 300);
        // Choosing another tab hides the page of the one before it.
        Assert.False(_tabs[2].page!.SceneObject.ActiveSelf);
        Assert.True(_tabs[1].page!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Selecting_a_hidden_tab_reports_it_then_chooses_the_first_shown_tab()
    {
        _tabs[2].SceneObject.SetActive(false);
        // The hidden tab's index is still reported first; the group then falls back to index 0,
        // the first tab whose object is active, and reports that too.
        _group.setIndex(2);
        Assert.Equal(["index 2", "index 0"], _heard);
        Assert.True(_tabs[0].IsOn);
        Assert.Equal(0, _group.getIndex());

        _heard.Clear();
        // The valid indexes are 0 to 2. Both calls go past the end and are ignored, with no report
        // and no exception.
        _group.setIndex(3);
        _group.SetTabEnable(5, false);
        Assert.Empty(_heard);
        _group.SetTabEnable(1, false);
        Assert.False(_tabs[1].Interactable);
    }

    [Fact]
    public void TurnTabOn_by_tag_switches_the_others_off_and_an_unknown_tag_hands_none_to_the_handler()
    {
        var turned = new List<string?>();
        _group.TurnTabOn("TabBackpack", t => turned.Add(t?.tag));
        Assert.True(_tabs[2].IsOn);
        Assert.False(_tabs[0].IsOn || _tabs[1].IsOn);

        // An unknown tag passes null to the handler and clears curTab but leaves the third tab on,
        // so a null curTab does not mean that no tab is on.
        _group.TurnTabOn("TabNowhere", t => turned.Add(t?.tag ?? "none"));
        Assert.Equal(["TabBackpack", "none"], turned);
        Assert.Null(_group.curTab);
        Assert.True(_tabs[2].IsOn);
    }

    [Fact]
    public void The_demo_starts_on_the_home_tab_and_writes_the_page_shown()
    {
        SceneObject.Find("Demo")!.AddComponent<TabTest>();
        _ui.Frame();
        Assert.True(_tabs[1].IsOn);
        Assert.Same(_tabs[1], _group.curTab);
        Assert.Equal("这是主页界面", Label("TabHomePage"));

        _ui.Click(200, 300);
        Assert.Equal("这是商店界面", Label("TabShopPage"));
        _ui.Click(600, 300);
        Assert.Equal("这是背包界面", Label("TabBackpackPage"));
        _ui.Click(400, 300);
        Assert.Equal("这是主页界面", Label("TabHomePage"));
        // The home tab chosen at the start had its text written but was not logged; the lines come
        // from the three clicks, in order.
        Assert.Equal(["TabShop", "TabBackpack", "TabHome"], TagLines());
    }

    [Fact]
    public void Clicking_the_current_tab_of_the_demo_logs_nothing_and_changes_nothing()
    {
        SceneObject.Find("Demo")!.AddComponent<TabTest>();
        _ui.Frame();
        _ui.Click(200, 300);
        // Puts in a text that TabTest would not write, so any rewriting of the page by the second
        // click would show.
        Label("TabShopPage", "changed elsewhere");
        int logged = TagLines().Count;

        _ui.Click(200, 300);
        Assert.Equal("changed elsewhere", Label("TabShopPage"));
        Assert.Equal(logged, TagLines().Count);
    }

    /// <summary>
    /// Keeps the lines that are exactly a tag, so other info messages do not disturb the order or
    /// the count.
    /// </summary>
    List<string> TagLines() => _ui.World.Lines(LogType.Info).Where(l => l is "TabShop" or "TabHome" or "TabBackpack").ToList();

    static void Label(string page, string text) => SceneObject.Find(page)!.Transform.Find("Content/Label")!.SceneObject.GetComponent<Text>()!.Value = text;

    static string Label(string page) => SceneObject.Find(page)!.Transform.Find("Content/Label")!.SceneObject.GetComponent<Text>()!.Value;
}
