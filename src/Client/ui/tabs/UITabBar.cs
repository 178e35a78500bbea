using Engine;
using Engine.Lua;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// A toggle group over <see cref="btnlist"/> that reports the selected tab's index to one script function and
/// shows the check graphic of the selected toggle only. A selection made by <see cref="setIndex"/> is reported
/// once: the value changes it causes are ignored while it runs.
/// </summary>
[ScriptFacing]
[DataComponent(Name = "UITabBar")]
public sealed partial class UITabBar : ToggleGroup
{
    public List<Toggle>? btnlist;
    public int index;
    [ScriptIgnore, NotData] public LuaFunction? tabChange;
    [ScriptIgnore, NotData] public bool isSetIndex;

    /// <summary>Components are added to objects, not made by the scripts.</summary>
    [ScriptIgnore]
    public UITabBar() { }

    /// <summary>Sets the change function (the one held before is dropped without release).</summary>
    public void addEvent(LuaFunction? func) => tabChange = func;

    /// <summary>Appends a tab: switched off, joined to this bar, its turning on reported as a user's choice.</summary>
    public void addTabBtn(Toggle btn)
    {
        ArgumentNullException.ThrowIfNull(btn);
        btnlist ??= new List<Toggle>();
        btn.IsOn = false;
        btn.Group = this;
        _ = new UITabBarEevent(btn, this);
        btnlist.Add(btn);
    }

    /// <summary>Selects tab <paramref name="index"/> and reports it once; any index outside the list changes nothing.</summary>
    public void setIndex(int index)
    {
        isSetIndex = true;
        try
        {
            if (btnlist is null || index < 0 || index >= btnlist.Count || !EngineObject.IsAlive(btnlist[index])) return;
            this.index = index;
            var chosen = btnlist[index];
            foreach (var toggle in btnlist)
            {
                if (ReferenceEquals(toggle, chosen) || !EngineObject.IsAlive(toggle) || !toggle.IsOn) continue;
                toggle.IsOn = false;
                ShowCheck(toggle, false);
            }
            ShowCheck(chosen, true);
            chosen.IsOn = true;
            if (ScriptFunctions.IsLive(tabChange)) tabChange!.Call(index);
        }
        finally
        {
            isSetIndex = false;
        }
    }

    public int getIndex() => index;

    public int getBtnLen() => btnlist?.Count ?? 0;

    /// <summary>Shows or hides tab <paramref name="i"/>; hiding the selected tab selects the first tab still shown.</summary>
    public void SetEnable(int i, bool b)
    {
        if (btnlist is null || i < 0 || i >= btnlist.Count) return;
        btnlist[i].SceneObject.SetActive(b);
        if (b || i != index) return;
        int shown = btnlist.FindIndex(t => EngineObject.IsAlive(t) && t.SceneObject.ActiveSelf);
        if (shown >= 0) setIndex(shown);
    }

    /// <summary>A tab of this bar turned on by the user.</summary>
    [ScriptIgnore]
    public void onclickHandler(Toggle toggle)
    {
        int at = btnlist?.IndexOf(toggle) ?? -1;
        if (at < 0 || isSetIndex) return;
        index = at;
        foreach (var other in btnlist!)
            if (!ReferenceEquals(other, toggle) && EngineObject.IsAlive(other) && !other.IsOn) ShowCheck(other, false);
        ShowCheck(toggle, true);
        if (ScriptFunctions.IsLive(tabChange)) tabChange!.Call(index);
    }

    protected override void Awake()
    {
        base.Awake();
        if (btnlist is not null)
        {
            foreach (var toggle in btnlist)
            {
                if (!EngineObject.IsAlive(toggle)) continue;
                toggle.IsOn = true;
                toggle.Group = this;
                _ = new UITabBarEevent(toggle, this);
            }
        }
        setIndex(index);
    }

    protected override void OnDestroy() => tabChange = null;

    static void ShowCheck(Toggle toggle, bool shown)
    {
        if (toggle.Graphic is { } check && EngineObject.IsAlive(check)) check.SceneObject.SetActive(shown);
    }
}
