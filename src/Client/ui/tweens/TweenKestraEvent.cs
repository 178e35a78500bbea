using Engine;
using Engine.Lua;
using Engine.UI;

namespace Client.UI;

/// <summary>An event of a tween list, passing one item to its listeners.</summary>
[ScriptFacing]
[DataRecord]
public sealed partial class TweenKestraEvent : UIEvent<TweenListItem>
{
    public new void AddListener(Action<TweenListItem> listener) => base.AddListener(listener);
    public new void RemoveListener(Action<TweenListItem> listener) => base.RemoveListener(listener);
    public new void Invoke(TweenListItem value) => base.Invoke(value);
}
