namespace Engine.UI.Sdf;

/// <summary>
/// The drop-down of the text package: the <see cref="Dropdown"/> on the same object, showing its caption and
/// the options of its open list in SDF texts. <see cref="ItemText"/> is the text inside the template's item (the
/// toggle the list copies per option); each copy shows its option in the copy of that text.
/// </summary>
[DataComponent(Name = "Engine.UI.Sdf.SdfDropdown")]
public sealed partial class SdfDropdown : Behaviour
{
    Dropdown? _dropdown;

    /// <summary>The text that shows the selected option.</summary>
    [DataField(Name = "captionText")]
    public SdfText? CaptionText { get; set; }

    /// <summary>The text inside the template's item that shows an option.</summary>
    [DataField(Name = "itemText")]
    public SdfText? ItemText { get; set; }

    /// <summary>The drop-down this shows (on the same object, added when missing).</summary>
    [NotData]
    public Dropdown Dropdown => _dropdown ??= SceneObject.GetComponent<Dropdown>() ?? SceneObject.AddComponent<Dropdown>();

    [NotData]
    public List<DropdownOption> Options => Dropdown.Options;

    /// <summary>Raised with the index of a new selection.</summary>
    [NotData]
    public DropdownEvent OnValueChanged => Dropdown.OnValueChanged;

    [NotData]
    public int Value { get => Dropdown.Value; set => Dropdown.Value = value; }

    public void AddOptions(string[] options) => Dropdown.AddOptions(options);

    public void ClearOptions() => Dropdown.ClearOptions();

    public void RefreshShownValue() => Dropdown.RefreshShownValue();

    protected internal override void Awake()
    {
        Dropdown.ShownValueRefreshed += ShowCaption;
        Dropdown.ItemShown += ShowItem;
    }

    protected internal override void OnEnable() => Dropdown.RefreshShownValue();

    protected internal override void OnDestroy()
    {
        if (_dropdown is null || !IsAlive(_dropdown)) return;
        _dropdown.ShownValueRefreshed -= ShowCaption;
        _dropdown.ItemShown -= ShowItem;
    }

    void ShowCaption(DropdownOption? option)
    {
        if (CaptionText is not null && IsAlive(CaptionText)) CaptionText.Text = option?.Text ?? "";
    }

    void ShowItem(SceneObject item, int index)
    {
        if (ItemText is null || !IsAlive(ItemText) || PathFromItem(ItemText.Transform) is not { } path) return;
        var t = path.Length == 0 ? item.Transform : item.Transform.Find(path);
        if (t?.SceneObject.GetComponent<SdfText>() is { } text) text.Text = Dropdown.Options[index].Text ?? "";
    }

    // The path from the item (the nearest ancestor with a toggle) down to the text; null when no toggle is above it.
    static string? PathFromItem(Transform text)
    {
        var names = new List<string>();
        for (var t = text; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Toggle>() is not null) return string.Join('/', names);
            names.Insert(0, t.SceneObject.Name);
        }
        return null;
    }
}
