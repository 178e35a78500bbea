using Engine.Tweening;

namespace Client.UI;

/// <summary>A started item: its tween's handle, the item and its time with the delay.</summary>
public sealed class LTDescrInfo(TweenDescr ltDescr, TweenListItem item, float totalTime)
{
    public TweenDescr _ltDescr = ltDescr;
    public TweenListItem item = item;
    public float totalTime = totalTime;
}
