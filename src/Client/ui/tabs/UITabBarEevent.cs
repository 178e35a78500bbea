using Engine.UI;

namespace Client.UI;

/// <summary>Passes a tab toggle's turning on to its bar; one per toggle joining a bar, never removed.</summary>
public sealed class UITabBarEevent
{
    public readonly Toggle toggle;
    public readonly UITabBar tabBar;

    public UITabBarEevent(Toggle toggle, UITabBar tabBar)
    {
        this.toggle = toggle;
        this.tabBar = tabBar;
        toggle.OnValueChanged.AddListener(on =>
        {
            if (on) tabBar.onclickHandler(toggle);
        });
    }
}
