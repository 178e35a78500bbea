using Engine;
using Engine.UI;

namespace Quick.UI;

/// <summary>
/// A demo of a tab group: drives the group of its child "TabGroup", starting on the tab tagged "TabHome", and
/// writes which page is shown into the text under the page's child "Content". A click on the current tab does
/// nothing; a click on another logs its tag and shows its page.
/// </summary>
public sealed class TabTest : Behaviour
{
    /// <summary>The demo's pages; a value's name is the tag of its tab.</summary>
    public enum TabType
    {
        TabShop = 0,
        TabHome = 1,
        TabBackpack = 2,
    }

    /// <summary>The home page: its page and the text it writes into.</summary>
    public sealed class HomePage
    {
        public Page? m_Page;
        public Text? tip;

        public HomePage(Page? page)
        {
            m_Page = page;
            tip = ContentText(page);
            if (tip is not null) tip.Value = "这是主页界面";
        }
    }

    TabGroup? tabGroup;
    HomePage? homePage;

    protected override void Start()
    {
        tabGroup = Transform.Find("TabGroup")?.SceneObject.GetComponent<TabGroup>();
        if (tabGroup is null) return;
        tabGroup.AddTabsClickEvent(OnTabClick);
        tabGroup.TurnTabOn(nameof(TabType.TabHome), tab => homePage = new HomePage(tab?.page));
    }

    void OnTabClick(Tab tab, PointerEventData eventData)
    {
        if (tabGroup is null || ReferenceEquals(tab, tabGroup.curTab)) return;
        Log.Info(tab.tag);
        switch ((TabType)Array.IndexOf(Enum.GetNames<TabType>(), tab.tag))
        {
            case TabType.TabShop: Write(tab.page, "这是商店界面"); break;
            case TabType.TabHome: homePage = new HomePage(tab.page); break;
            case TabType.TabBackpack: Write(tab.page, "这是背包界面"); break;
        }
    }

    static void Write(Page? page, string text)
    {
        if (ContentText(page) is { } label) label.Value = text;
    }

    static Text? ContentText(Page? page) =>
        page is not null && EngineObject.IsAlive(page)
            ? page.Transform.Find("Content")?.SceneObject.GetComponentInChildren<Text>(includeInactive: true)
            : null;
}
