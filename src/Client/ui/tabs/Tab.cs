using Engine;
using Engine.UI;

namespace Quick.UI;

/// <summary>A handler of clicks on a tab, with the pointer event record.</summary>
public delegate void PointerTabFunc(Tab tab, PointerEventData eventData);

/// <summary>
/// A toggle of a <see cref="TabGroup"/> that shows its <see cref="page"/> while on, has a text name
/// (<see cref="tag"/>) and tells its click handlers after its own click handling.
/// </summary>
[DataComponent(Name = "Quick.UI.Tab")]
public sealed partial class Tab : Toggle
{
    [DataField(Name = "m_Page")] Page? m_Page;
    [DataField(Name = "m_Tag")] string? m_Tag;

    /// <summary>The group it belongs to, taken from its toggle's group when enabled.</summary>
    [NotData] public TabGroup? tabGroup;

    public event PointerTabFunc? onTabClick;

    [NotData]
    public Page? page
    {
        get => m_Page;
        set => m_Page = value;
    }

    [NotData]
    public string? tag
    {
        get => m_Tag;
        set => m_Tag = value;
    }

    public void AddTabClickEvent(PointerTabFunc func) => onTabClick += func;

    public void RemoveTabClickEvent(PointerTabFunc func) => onTabClick -= func;

    public override void OnPointerClick(PointerEventData eventData)
    {
        base.OnPointerClick(eventData);
        if (!IsInteractable()) return;
        onTabClick?.Invoke(this, eventData);
        if (tabGroup is not null) tabGroup.curTab = this;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (Group is not null) tabGroup = Group as TabGroup;
    }

    protected override void Start()
    {
        base.Start();
        OnValueChanged.AddListener(ShowPage);
    }

    protected override void OnDisable()
    {
        OnValueChanged.RemoveListener(ShowPage);
        base.OnDisable();
    }

    void ShowPage(bool on)
    {
        if (m_Page is not null && EngineObject.IsAlive(m_Page)) m_Page.IsOn = on;
    }
}
