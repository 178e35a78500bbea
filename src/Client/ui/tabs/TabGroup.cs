using Engine;
using Engine.UI;

namespace Quick.UI;

/// <summary>A code-level handler of a tab group's selected index.</summary>
public delegate void TabEvent(int index);

/// <summary>
/// A toggle group over <see cref="m_Tabs"/>: each tab shows or hides its page, a click reports the tab's index
/// to <see cref="tabChange"/>, and <see cref="setIndex"/> selects a tab, falling back to a shown one when the
/// requested tab is hidden.
/// </summary>
[DataComponent(Name = "Quick.UI.TabGroup")]
public sealed partial class TabGroup : ToggleGroup
{
    [DataField(Name = "m_CurTab")] Tab? m_CurTab;
    [DataField(Name = "m_Tabs")] public List<Tab>? m_Tabs = new();
    [NotData] public TabEvent? tabChange;
    [NotData] public int _index;
    public int defaultIndex;

    [NotData]
    public Tab? curTab
    {
        get => m_CurTab;
        set => m_CurTab = value;
    }

    public void RegisterTab(Tab tab, bool registerToggle)
    {
        if (registerToggle) RegisterToggle(tab);
        m_Tabs ??= new List<Tab>();
        if (!m_Tabs.Contains(tab)) m_Tabs.Add(tab);
    }

    public void UnregisterTab(Tab tab, bool unregisterToggle)
    {
        if (unregisterToggle) UnregisterToggle(tab);
        m_Tabs?.Remove(tab);
    }

    public static void AddSingleTabClickEvent(Tab? tab, PointerTabFunc onTabClick) => tab?.AddTabClickEvent(onTabClick);

    public static void RemoveSingleTabClickEvent(Tab? tab, PointerTabFunc onTabClick) => tab?.RemoveTabClickEvent(onTabClick);

    public void AddTabsClickEvent(PointerTabFunc onTabClick)
    {
        foreach (var tab in m_Tabs ?? []) AddSingleTabClickEvent(tab, onTabClick);
    }

    public void RemoveTabsClickEvent(PointerTabFunc onTabClick)
    {
        foreach (var tab in m_Tabs ?? []) RemoveSingleTabClickEvent(tab, onTabClick);
    }

    /// <summary>Makes <paramref name="tab"/> current and turns it on (the others off), then hands it (or none) to <paramref name="onTurnOn"/>.</summary>
    public void TurnTabOn(Tab? tab, Action<Tab?>? onTurnOn)
    {
        m_CurTab = tab;
        if (tab is not null && EngineObject.IsAlive(tab))
        {
            tab.IsOn = true;
            NotifyToggleOn(tab);
        }
        onTurnOn?.Invoke(tab);
    }

    /// <summary>The form above for the first tab tagged <paramref name="tabTag"/>, or none.</summary>
    public void TurnTabOn(string? tabTag, Action<Tab?>? onTurnOn) =>
        TurnTabOn(m_Tabs?.Find(t => EngineObject.IsAlive(t) && t.tag == tabTag), onTurnOn);

    public static void SetTabTag(string? tag, Tab tab) => tab.tag = tag;

    public void addTabBtn(Tab btn)
    {
        m_Tabs ??= new List<Tab>();
        btn.IsOn = false;
        btn.tabGroup = this;
        btn.Group = this;
        RegisterTab(btn, registerToggle: true);
    }

    public void onclick(Tab target, PointerEventData eventData)
    {
        _index = m_Tabs?.IndexOf(target) ?? -1;
        tabChange?.Invoke(_index);
    }

    public void addEvent(TabEvent? function) => tabChange = function;

    /// <summary>
    /// Turns tab <paramref name="index"/> on and the others off and reports it; when that tab is hidden and another is
    /// shown, the requested index is reported first and the first shown tab is chosen instead.
    /// </summary>
    public void setIndex(int index)
    {
        if (m_Tabs is null || index < 0 || index >= m_Tabs.Count || !EngineObject.IsAlive(m_Tabs[index])) return;
        int chosen = index;
        if (!m_Tabs[index].SceneObject.ActiveSelf)
        {
            int shown = m_Tabs.FindIndex(t => EngineObject.IsAlive(t) && !ReferenceEquals(t, m_Tabs[index]) && t.SceneObject.ActiveSelf);
            if (shown >= 0)
            {
                tabChange?.Invoke(index);
                chosen = shown;
            }
        }
        var tab = m_Tabs[chosen];
        tab.IsOn = true;
        _index = chosen;
        tabChange?.Invoke(chosen);
        for (int i = 0; i < m_Tabs.Count; i++)
            if (i != chosen && EngineObject.IsAlive(m_Tabs[i]) && m_Tabs[i].IsOn) m_Tabs[i].IsOn = false;
    }

    public void SetAllOff()
    {
        foreach (var tab in m_Tabs ?? [])
            if (EngineObject.IsAlive(tab)) tab.IsOn = false;
    }

    public int getIndex() => _index;

    public int getBtnLen() => m_Tabs?.Count ?? 0;

    /// <summary>Shows or hides tab <paramref name="i"/>; hiding the selected tab selects the first tab still shown.</summary>
    public void SetEnable(int i, bool b)
    {
        if (m_Tabs is null || i < 0 || i >= m_Tabs.Count) return;
        m_Tabs[i].SceneObject.SetActive(b);
        if (b || i != _index) return;
        int shown = m_Tabs.FindIndex(t => EngineObject.IsAlive(t) && t.SceneObject.ActiveSelf);
        if (shown >= 0) setIndex(shown);
    }

    /// <summary>Makes tab <paramref name="i"/> interactable or not; indices outside the list are ignored.</summary>
    public void SetTabEnable(int i, bool b)
    {
        if (m_Tabs is not null && i >= 0 && i < m_Tabs.Count) m_Tabs[i].Interactable = b;
    }

    protected override void Awake()
    {
        base.Awake();
        AddTabsClickEvent(onclick);
    }
}
