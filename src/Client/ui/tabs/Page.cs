using Engine;

namespace Quick.UI;

/// <summary>The page a tab shows: its object is active exactly while <see cref="IsOn"/>.</summary>
[DataComponent(Name = "Quick.UI.Page")]
public sealed partial class Page : Behaviour
{
    [DataField(Name = "isOn")] bool isOn;

    [NotData]
    public bool IsOn
    {
        get => isOn;
        set
        {
            isOn = value;
            SceneObject.SetActive(value);
        }
    }
}
