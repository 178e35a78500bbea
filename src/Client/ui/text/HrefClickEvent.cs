using System.Numerics;
using Engine.UI;

namespace Client.UI;

/// <summary>A click on a link text: the link target (empty off every link) and the world point of the click.</summary>
public sealed class HrefClickEvent : UIEvent<string, Vector3>
{
    public new void AddListener(Action<string, Vector3> listener) => base.AddListener(listener);
    public new void RemoveListener(Action<string, Vector3> listener) => base.RemoveListener(listener);
    public new void Invoke(string target, Vector3 worldPoint) => base.Invoke(target, worldPoint);
}
