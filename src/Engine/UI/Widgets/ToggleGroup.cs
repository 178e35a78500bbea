namespace Engine.UI;

/// <summary>
/// Keeps at most one of its toggles on: a toggle turned on turns the others off (raising their change events).
/// Unless <see cref="AllowSwitchOff"/> is set, the toggle that is on cannot be turned off by itself.
/// </summary>
[DataComponent(Name = "Engine.UI.ToggleGroup")]
public partial class ToggleGroup : Behaviour
{
    readonly List<Toggle> _toggles = new();

    /// <summary>Whether every toggle of the group may be off at once.</summary>
    [DataField(Name = "allowSwitchOff")]
    public bool AllowSwitchOff { get; set; }

    /// <summary>The enabled toggles of the group.</summary>
    public IReadOnlyList<Toggle> Toggles => _toggles;

    public void RegisterToggle(Toggle toggle)
    {
        if (!_toggles.Contains(toggle)) _toggles.Add(toggle);
    }

    public void UnregisterToggle(Toggle toggle) => _toggles.Remove(toggle);

    /// <summary>Turns every toggle of the group but <paramref name="toggle"/> off.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        bool allow = AllowSwitchOff;
        AllowSwitchOff = true;
        try
        {
            for (int i = _toggles.Count - 1; i >= 0; i--)
            {
                if (i >= _toggles.Count || ReferenceEquals(_toggles[i], toggle)) continue;
                if (sendCallback) _toggles[i].IsOn = false;
                else _toggles[i].SetIsOnWithoutNotify(false);
            }
        }
        finally
        {
            AllowSwitchOff = allow;
        }
    }

    public bool AnyTogglesOn() => _toggles.Exists(t => t.IsOn);

    /// <summary>The first toggle of the group that is on, or null.</summary>
    public Toggle? GetFirstActiveToggle() => _toggles.Find(t => t.IsOn);

    /// <summary>Turns every toggle off, whatever <see cref="AllowSwitchOff"/> says.</summary>
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool allow = AllowSwitchOff;
        AllowSwitchOff = true;
        try
        {
            foreach (var t in _toggles.ToArray())
            {
                if (sendCallback) t.IsOn = false;
                else t.SetIsOnWithoutNotify(false);
            }
        }
        finally
        {
            AllowSwitchOff = allow;
        }
    }

    internal bool AnyOtherOn(Toggle toggle) => _toggles.Exists(t => !ReferenceEquals(t, toggle) && t.IsOn);

    protected internal override void OnDisable() => _toggles.Clear();
}
