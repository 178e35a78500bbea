using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.Lua;
using Engine.UI;
using Engine.UI.Sdf;

namespace Client.UI;

/// <summary>
/// Reports the preferred size of its object's text (the SDF text, else the UI text) to a script function, as (preferred height, preferred width):
/// when it is enabled (once the text is known), when <see cref="resetEnable"/> is set to true, when the object
/// becomes active again, and each frame the watched size changes (the height when <see cref="isCheckHeight"/>
/// is on, else the width when <see cref="isCheckWidth"/> is on). It does not release its function.
/// </summary>
[ScriptFacing]
public sealed class TextChangeListener : Behaviour
{
    bool _resetEnable;

    /// <summary>Components are added to objects, not made by the scripts.</summary>
    [ScriptIgnore]
    public TextChangeListener() { }

    /// <summary>Receives (preferred height, preferred width).</summary>
    public LuaFunction? OnChanged;

    [ScriptIgnore] public ILayoutElement? textComponent;
    [ScriptIgnore] public float lastHeight;
    [ScriptIgnore] public float lastWidth;
    [ScriptIgnore] public bool activeInHierarchy;

    /// <summary>Each frame, watch the preferred height.</summary>
    public bool isCheckHeight;

    /// <summary>Each frame, watch the preferred width (only while <see cref="isCheckHeight"/> is off).</summary>
    public bool isCheckWidth;

    /// <summary>A stored flag; setting it to true reports the size at once.</summary>
    public bool resetEnable
    {
        get => _resetEnable;
        set
        {
            _resetEnable = value;
            if (value) Report();
        }
    }

    protected override void Start()
    {
        textComponent = SceneObject.GetComponent<SdfText>() ?? (ILayoutElement?)SceneObject.GetComponent<Text>();
        if (textComponent is not null)
        {
            lastHeight = textComponent.PreferredHeight;
            lastWidth = textComponent.PreferredWidth;
        }
        activeInHierarchy = SceneObject.ActiveInHierarchy;
    }

    protected override void OnEnable() => Report();

    protected override void Update()
    {
        if (!TextAlive) return;
        bool active = SceneObject.ActiveInHierarchy;
        if (active != activeInHierarchy)
        {
            activeInHierarchy = active;
            if (active) Report();
            return;
        }
        if (isCheckHeight)
        {
            float height = textComponent.PreferredHeight;
            if (MathF.Abs(height - lastHeight) > float.Epsilon)
            {
                lastHeight = height;
                OnChanged?.Call(height, textComponent.PreferredWidth);
            }
            return;
        }
        if (isCheckWidth)
        {
            float width = textComponent.PreferredWidth;
            if (MathF.Abs(width - lastWidth) > float.Epsilon)
            {
                lastWidth = width;
                OnChanged?.Call(textComponent.PreferredHeight, width);
            }
        }
    }

    [MemberNotNullWhen(true, nameof(textComponent))]
    bool TextAlive => textComponent is Component c && EngineObject.IsAlive(c);

    void Report()
    {
        if (!TextAlive || OnChanged is null) return;
        OnChanged.Call(textComponent.PreferredHeight, textComponent.PreferredWidth);
    }
}
