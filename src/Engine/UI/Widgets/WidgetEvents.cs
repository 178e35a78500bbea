using System.Numerics;

namespace Engine.UI;

// The value events of the widgets. Each names its members again so that the scripts' bindings, which are made
// per class, carry them.

/// <summary>A toggle's on/off change: the new state.</summary>
[DataRecord]
public sealed partial class ToggleEvent : UIEvent<bool>
{
    public new void AddListener(Action<bool> listener) => base.AddListener(listener);
    public new void RemoveListener(Action<bool> listener) => base.RemoveListener(listener);
    public new void Invoke(bool value) => base.Invoke(value);
}

/// <summary>A slider's value change: the new value.</summary>
[DataRecord]
public sealed partial class SliderEvent : UIEvent<float>
{
    public new void AddListener(Action<float> listener) => base.AddListener(listener);
    public new void RemoveListener(Action<float> listener) => base.RemoveListener(listener);
    public new void Invoke(float value) => base.Invoke(value);
}

/// <summary>A drop-down's selection change: the selected index.</summary>
[DataRecord]
public sealed partial class DropdownEvent : UIEvent<int>
{
    public new void AddListener(Action<int> listener) => base.AddListener(listener);
    public new void RemoveListener(Action<int> listener) => base.RemoveListener(listener);
    public new void Invoke(int value) => base.Invoke(value);
}

/// <summary>An input field's text change, end of editing or submit: the text.</summary>
[DataRecord]
public sealed partial class InputFieldEvent : UIEvent<string>
{
    public new void AddListener(Action<string> listener) => base.AddListener(listener);
    public new void RemoveListener(Action<string> listener) => base.RemoveListener(listener);
    public new void Invoke(string value) => base.Invoke(value);
}

/// <summary>A scroll view's position change: the normalized position (0 to 1 per axis).</summary>
[DataRecord]
public sealed partial class ScrollRectEvent : UIEvent<Vector2>
{
    public new void AddListener(Action<Vector2> listener) => base.AddListener(listener);
    public new void RemoveListener(Action<Vector2> listener) => base.RemoveListener(listener);
    public new void Invoke(Vector2 value) => base.Invoke(value);
}

/// <summary>A scroll bar's value change: the new value (0 to 1).</summary>
[DataRecord]
public sealed partial class ScrollbarEvent : UIEvent<float>
{
    public new void AddListener(Action<float> listener) => base.AddListener(listener);
    public new void RemoveListener(Action<float> listener) => base.RemoveListener(listener);
    public new void Invoke(float value) => base.Invoke(value);
}
