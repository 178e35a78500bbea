using System.Numerics;
using Engine;
using Engine.Lua;
using Engine.Tweening;

namespace Client.UI;

/// <summary>
/// A list of tween items run one by one, by group, all at once or all after one hidden frame. A run of the whole
/// list raises <see cref="_OnComplete"/> once, with the item whose tween lasts longest (delay included; the
/// first of equal ones), when that tween completes.
/// </summary>
[ScriptFacing]
[DataComponent(Name = "TweenListComponent")]
public sealed partial class TweenListComponent : Behaviour
{
    public bool isAutoTweenList = true;
    public List<TweenListItem> _lstItems = new();
    public TweenKestraEvent _OnStart = new();
    public TweenKestraEvent _OnComplete = new();
    [ScriptIgnore, NotData] public Vector3 _Scale;

    /// <summary>Components are added to objects, not made by the scripts.</summary>
    [ScriptIgnore]
    public TweenListComponent() { }

    /// <summary>The target's tween list, added when it has none.</summary>
    public static TweenListComponent Get(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return target.GetComponent<TweenListComponent>() ?? target.AddComponent<TweenListComponent>();
    }

    public void AddTweenItem(TweenListItem item) => _lstItems.Add(item);

    public int GetCount() => _lstItems.Count;

    /// <summary>Empties the list; the items' tweens keep running.</summary>
    public void ClearTweenList() => _lstItems.Clear();

    /// <summary>
    /// Starts item <paramref name="index"/> with its ease and delay; nothing (nil) for an index outside the list, an
    /// item without target, an item still running that may not restart, or a kind or mode that makes no tween.
    /// </summary>
    public LTDescrInfo? RunTween(int index)
    {
        var item = ItemAt(index);
        if (item?._gameobject is null || !EngineObject.IsAlive(item._gameobject)) return null;
        if (!item._bMoveOnTweening && IsTweening(index)) return null;
        var descr = item._ltType switch
        {
            LTTweenType.UIMove => TweenListBuilders.UseUIMove(item),
            LTTweenType.Move => TweenListBuilders.UseMove(item),
            LTTweenType.Alpha => TweenListBuilders.UseAlpha(item),
            LTTweenType.Scale => TweenListBuilders.UseScale(item),
            LTTweenType.Rotate => TweenListBuilders.UseRotate(item),
            LTTweenType.Color => TweenListBuilders.UseColor(item),
            _ => null,
        };
        if (descr is null) return null;
        item._ltDescr = descr;
        item._ltId = descr.Id;
        descr.SetEase(TweenEaseKinds.ToEase(item._animType)).SetDelay(item._fDelay);
        return new LTDescrInfo(descr, item, item._fTime + item._fDelay);
    }

    /// <summary>Runs the whole list unless an item is still running.</summary>
    public void RunAllTween()
    {
        if (!IsTweening()) _RunAllTween();
    }

    /// <summary>Squashes the object to zero width for one frame, then runs the whole list (unless an item runs or the component is off).</summary>
    public void DelayRunAllTween()
    {
        if (IsTweening() || !SceneObject.ActiveSelf || !IsActiveAndEnabled) return;
        StartRoutine(_DelayRunTween());
    }

    /// <summary>Starts every item of <paramref name="group"/>, unless one of them runs; no completion event.</summary>
    public void RunGroup(int group)
    {
        if (IsGroupTweening(group)) return;
        for (int i = 0; i < _lstItems.Count; i++)
            if (_lstItems[i] is { } item && item._nGroup == group) RunTween(i);
    }

    /// <summary>Whether any item's last tween still runs.</summary>
    public bool IsTweening()
    {
        foreach (var item in _lstItems)
            if (Running(item)) return true;
        return false;
    }

    public bool IsTweening(int index) => Running(ItemAt(index));

    public bool IsGroupTweening(int group)
    {
        foreach (var item in _lstItems)
            if (item is not null && item._nGroup == group && Running(item)) return true;
        return false;
    }

    /// <summary>Cancels every tween of item <paramref name="index"/>'s target, also those other items or code started.</summary>
    public void CancelTween(int index, bool callOnComplete)
    {
        if (ItemAt(index)?._gameobject is { } target) Tween.Cancel(target, callOnComplete);
    }

    public void CancelAllTween(bool callOnComplete)
    {
        foreach (var item in _lstItems.ToArray())
            if (item?._gameobject is { } target) Tween.Cancel(target, callOnComplete);
    }

    /// <summary>Starts the item's rotation tween directly: no ease, no delay, and its handle is not kept.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "a member of the list's binding, called on the list")]
    public TweenDescr? UseRotate(TweenListItem item) => item?._gameobject is null ? null : TweenListBuilders.UseRotate(item);

    protected override void Awake() => _Scale = Transform.LocalScale;

    protected override void OnDisable() => Transform.LocalScale = _Scale;

    protected override void OnDestroy() => CancelAllTween(false);

    void _RunAllTween()
    {
        LTDescrInfo? longest = null;
        int count = _lstItems.Count;
        for (int i = 0; i < count && i < _lstItems.Count; i++)
        {
            if (_lstItems[i]?._gameobject is null) continue;
            var info = RunTween(i);
            if (info is not null && (longest is null || info.totalTime > longest.totalTime)) longest = info;
        }
        if (longest is null) return;
        var item = longest.item;
        longest._ltDescr.SetOnComplete(() => _OnComplete.Invoke(item));
    }

    IEnumerator<object?> _DelayRunTween()
    {
        Transform.LocalScale = new Vector3(0, 1, 1);
        yield return null;
        Transform.LocalScale = _Scale;
        _RunAllTween();
    }

    TweenListItem? ItemAt(int index) => index >= 0 && index < _lstItems.Count ? _lstItems[index] : null;

    static bool Running(TweenListItem? item) => item?._ltDescr is not null && Tween.IsTweening(item._ltId);
}
