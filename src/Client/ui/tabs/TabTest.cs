using Engine;
using Engine.UI;

namespace Quick.UI;

/// <summary>The pages of the tab demo, by the tags of their tabs.</summary>
public enum TabType
{
    TabShop = 0,
    TabHome = 1,
    TabBackpack = 2,
}

/// <summary>
/// A demo of a tab group: drives the group of its child "TabGroup", starting on the tab tagged "TabHome", and
/// writes which page is shown into the text under the page's child "Content".
/// </summary>
public sealed class TabTest : Behaviour
{
    TabGroup? _group;

    protected override void Start()
    {
        _group = Transform.Find("TabGroup")?.SceneObject.GetComponent<TabGroup>();
        if (_group is null) return;
        _group.AddTabsClickEvent(OnTabClick);
        _group.TurnTabOn(nameof(TabType.TabHome), null);
    }

    void OnTabClick(Tab tab, PointerEventData eventData)
    {
        int type = Array.IndexOf(Enum.GetNames<TabType>(), tab.tag);
        switch ((TabType)type)
        {
            case TabType.TabShop: Write(tab.page, "这是商店界面"); break;
            case TabType.TabBackpack: Write(tab.page, "这是背包界面"); break;
            case TabType.TabHome: new HomePage(tab.page).Show(); break;
        }
    }

    static void Write(Page? page, string text)
    {
        if (page is null || !EngineObject.IsAlive(page)) return;
        if (page.Transform.Find("Content")?.SceneObject.GetComponentInChildren<Text>(includeInactive: true) is { } label) label.Value = text;
    }

    /// <summary>The home page of the demo.</summary>
    sealed class HomePage(Page? page)
    {
        public void Show() => Write(page, "这是主页界面");
    }
}
