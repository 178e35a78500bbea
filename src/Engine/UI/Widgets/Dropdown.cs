using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A choice among <see cref="Options"/>. The caption shows the selected option. A click opens the list: a copy
/// of the (inactive) <see cref="Template"/>, made active beside it, with one copy of the template's item (the
/// first toggle below it) per option, stacked downwards and showing the option in the copy of
/// <see cref="ItemText"/>; the item of the selected option is on. A click on an item selects it and closes the
/// list; a click anywhere else closes it through a blocker laid over the whole root canvas. A new selection
/// raises <see cref="OnValueChanged"/> with its index.
/// </summary>
[DataComponent(Name = "Engine.UI.Dropdown")]
public sealed partial class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler
{
    int _value;
    SceneObject? _list, _blocker;

    /// <summary>The inactive object copied to show the list.</summary>
    [DataField(Name = "template")]
    public RectTransform? Template { get; set; }

    /// <summary>The text that shows the selected option.</summary>
    [DataField(Name = "captionText")]
    public Text? CaptionText { get; set; }

    /// <summary>The image that shows the selected option's image.</summary>
    [DataField(Name = "captionImage")]
    public Image? CaptionImage { get; set; }

    /// <summary>The text inside the template's item that shows an option.</summary>
    [DataField(Name = "itemText")]
    public Text? ItemText { get; set; }

    /// <summary>The image inside the template's item that shows an option's image.</summary>
    [DataField(Name = "itemImage")]
    public Image? ItemImage { get; set; }

    [DataField(Name = "options")]
    public List<DropdownOption> Options { get; set; } = new();

    [DataField(Name = "onValueChanged")]
    public DropdownEvent OnValueChanged { get; set; } = new();

    /// <summary>The index of the selected option; a new index raises <see cref="OnValueChanged"/>.</summary>
    [DataField(Name = "value")]
    public int Value { get => _value; set => Set(value, true); }

    /// <summary>Raised after the caption was set to show the selected option (null when there is none).</summary>
    public event Action<DropdownOption?>? ShownValueRefreshed;

    /// <summary>Raised for each item of a list being opened, with the item's object and the index of its option.</summary>
    public event Action<SceneObject, int>? ItemShown;

    /// <summary>Whether the list is open.</summary>
    public bool IsExpanded => EngineObject.IsAlive(_list);

    public void SetValueWithoutNotify(int value) => Set(value, false);

    public void AddOptions(string[] options)
    {
        foreach (var o in options) Options.Add(new DropdownOption(o));
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the selected option in the caption.</summary>
    public void RefreshShownValue()
    {
        var option = _value >= 0 && _value < Options.Count ? Options[_value] : null;
        if (CaptionText is not null && EngineObject.IsAlive(CaptionText)) CaptionText.Value = option?.Text ?? "";
        if (CaptionImage is not null && EngineObject.IsAlive(CaptionImage))
        {
            CaptionImage.Sprite = option?.Image;
            CaptionImage.Enabled = option?.Image is not null;
        }
        ShownValueRefreshed?.Invoke(option);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == 0 && IsInteractable()) Show();
    }

    /// <summary>Return or Space on the selected drop-down opens its list.</summary>
    public void OnSubmit(BaseEventData eventData)
    {
        if (IsInteractable()) Show();
    }

    /// <summary>Opens the list (nothing when it is open or there is no usable template).</summary>
    public void Show()
    {
        if (IsExpanded || !IsActiveAndEnabled || Template is not { } template || !EngineObject.IsAlive(template)) return;
        var item = FindItem(template.Transform);
        if (item is null)
        {
            Log.Error($"Dropdown: the template '{template.SceneObject.Name}' has no toggle to copy as an item.", this);
            return;
        }
        var root = Canvas.FindFor(Transform)?.RootCanvas;
        if (root is null) return;
        _blocker = MakeBlocker(root);

        var list = EngineObject.Instantiate(template.SceneObject, template.Transform.Parent);
        list.Name = "Dropdown List";
        list.Transform.SetParent(root.Transform, worldPositionStays: true);
        list.Transform.SetAsLastSibling();
        list.SetActive(true);
        _list = list;

        var listItem = list.Transform.Find(PathBelow(template.Transform, item.Transform))!;
        string? textPath = ItemText is { } t && t.Transform.IsChildOf(item.Transform) ? PathBelow(item.Transform, t.Transform) : null;
        string? imagePath = ItemImage is { } im && im.Transform.IsChildOf(item.Transform) ? PathBelow(item.Transform, im.Transform) : null;
        var itemRect = listItem.SceneObject.GetComponent<RectTransform>();
        float step = itemRect?.Size.Y ?? 0;
        var start = itemRect?.AnchoredPosition ?? Vector2.Zero;
        for (int i = 0; i < Options.Count; i++)
        {
            var copy = EngineObject.Instantiate(listItem.SceneObject, listItem.Parent);
            copy.Name = $"Item {i}: {Options[i].Text}";
            copy.SetActive(true);
            if (copy.GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = start - new Vector2(0, step * i);
            if (textPath is not null && Resolve(copy.Transform, textPath)?.SceneObject.GetComponent<Text>() is { } text) text.Value = Options[i].Text ?? "";
            if (imagePath is not null && Resolve(copy.Transform, imagePath)?.SceneObject.GetComponent<Image>() is { } image)
            {
                image.Sprite = Options[i].Image;
                image.Enabled = Options[i].Image is not null;
            }
            copy.GetComponent<Toggle>()!.SetIsOnWithoutNotify(i == _value);
            copy.AddComponent<DropdownItem>().Set(this, i);
            ItemShown?.Invoke(copy, i);
        }
        listItem.SceneObject.SetActive(false);
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        if (EngineObject.IsAlive(_list)) EngineObject.Destroy(_list);
        if (EngineObject.IsAlive(_blocker)) EngineObject.Destroy(_blocker);
        _list = _blocker = null;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        RefreshShownValue();
    }

    protected internal override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    internal void OnSelectItem(int index)
    {
        Value = index;
        Hide();
    }

    void Set(int value, bool sendCallback)
    {
        int v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        if (v == _value) return;
        _value = v;
        RefreshShownValue();
        if (sendCallback) OnValueChanged.Invoke(v);
    }

    SceneObject MakeBlocker(Canvas root)
    {
        var blocker = new SceneObject("Blocker");
        blocker.Transform.SetParent(root.Transform, false);
        var rt = blocker.AddComponent<RectTransform>();
        rt.Set(Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        blocker.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
        blocker.AddComponent<DropdownBlocker>().Dropdown = this;
        return blocker;
    }

    static Transform? FindItem(Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c.SceneObject.GetComponent<Toggle>() is not null) return c;
            if (FindItem(c) is { } found) return found;
        }
        return null;
    }

    static string PathBelow(Transform ancestor, Transform t)
    {
        var names = new List<string>();
        for (var x = t; x is not null && !ReferenceEquals(x, ancestor); x = x.Parent) names.Insert(0, x.SceneObject.Name);
        return string.Join('/', names);
    }

    static Transform? Resolve(Transform from, string path) => path.Length == 0 ? from : from.Find(path);
}

/// <summary>An item of an open drop-down list: a click on it selects its option.</summary>
public sealed class DropdownItem : Behaviour, IPointerClickHandler
{
    Dropdown? _dropdown;

    /// <summary>The index of the option this item shows.</summary>
    public int Index { get; private set; }

    internal void Set(Dropdown dropdown, int index)
    {
        _dropdown = dropdown;
        Index = index;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == 0 && _dropdown is not null && EngineObject.IsAlive(_dropdown)) _dropdown.OnSelectItem(Index);
    }
}

/// <summary>The invisible cover behind an open drop-down list: a click on it closes the list.</summary>
public sealed class DropdownBlocker : Behaviour, IPointerClickHandler
{
    internal Dropdown? Dropdown { get; set; }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (Dropdown is not null && EngineObject.IsAlive(Dropdown)) Dropdown.Hide();
    }
}
