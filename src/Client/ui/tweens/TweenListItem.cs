using System.Numerics;
using Engine;
using Engine.Lua;
using Engine.Tweening;

namespace Client.UI;

/// <summary>
/// One animation of a tween list: its target, what it animates (<see cref="_ltType"/> with the mode of that
/// kind), the start and end values, time, delay, ease number and group, and the handle of its last tween.
/// </summary>
[ScriptFacing]
[DataRecord]
public sealed partial class TweenListItem
{
    /// <summary>A fresh item with the defaults (scripts: <c>TweenListItem.New()</c>).</summary>
    public TweenListItem() { }

    public int _nGroup;
    public SceneObject? _gameobject;
    public int _animType;
    public float _fTime = 0.2f;
    public float _fDelay;
    public float _fInterval;
    public bool _bMoveOnTweening;
    [NotData] public TweenDescr? _ltDescr;
    public LTTweenType _ltType = LTTweenType.UIMove;
    public LTVector3Mode _vtMode = LTVector3Mode.XYZ;
    public Vector3 _vtFromValue;
    public Vector3 _vtToValue;
    public Vector3 _vtValue;
    public Color _clrFromValue = Color.White;
    public Color _clrValue = Color.White;
    public float _fFromValue;
    public float _fValue;
    public LTCoordMode _mode_move = LTCoordMode.LocalFromTo;
    public LTAlphaMode _mode_alpha = LTAlphaMode.alphaCanvas_CanvasGroup;
    public LTScaleMode _mode_scale = LTScaleMode.scale_GameObject;
    public LTRotateMode _mode_rotate = LTRotateMode.rotateLocal_GameObject;
    public LTColorMode _mode_color = LTColorMode.color_GameObject;

    /// <summary>The id of the tween last started for this item (records of finished tweens are reused, their ids are not).</summary>
    internal int _ltId;
}
