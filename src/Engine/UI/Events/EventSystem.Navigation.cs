using System.Numerics;
using Engine.Platform;

namespace Engine.UI;

/// <summary>
/// Keyboard navigation: the arrow keys send move events to the selected object (a held key repeats after
/// <see cref="RepeatDelay"/>, then <see cref="InputActionsPerSecond"/> times a second, on unscaled time), Tab
/// selects the next selectable in reading order and Shift+Tab the previous one, Return, keypad Enter and Space
/// send submit and Escape cancel. With nothing selected, the first arrow key or Tab selects
/// <see cref="FirstSelectedGameObject"/> (or the first selectable in reading order) and moves no further.
/// </summary>
public sealed partial class EventSystem
{
    AxisEventData? _axisData;
    MoveDirection _lastMove = MoveDirection.None;
    double _nextMoveTime;

    /// <summary>Whether the keys move the selection and send submit and cancel.</summary>
    public bool SendNavigationEvents { get; set; } = true;

    /// <summary>The object the keys select when nothing is selected (the first selectable in reading order when null).</summary>
    public SceneObject? FirstSelectedGameObject { get; set; }

    /// <summary>Seconds a held arrow key waits before it repeats.</summary>
    public float RepeatDelay { get; set; } = 0.5f;

    /// <summary>Moves a second a held arrow key makes once it repeats.</summary>
    public float InputActionsPerSecond { get; set; } = 10;

    void Navigate(InputState input)
    {
        var selected = CurrentSelectedObject;
        bool tab = input.GetKeyDown(KeyCode.Tab);
        var move = MoveOf(input, out var vector);
        bool moveNow = MoveDue(input, move);
        if (selected is null || !selected.ActiveInHierarchy)
        {
            if (tab || moveNow) SelectFirst();
            return;
        }

        if (tab)
        {
            bool back = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
            var from = selected.GetComponent<Selectable>();
            if (Selectable.InReadingOrder(from, back ? -1 : 1) is { } next) next.Select();
            selected = CurrentSelectedObject;
        }
        if (selected is not null && moveNow)
        {
            var axis = _axisData ??= new AxisEventData(this);
            axis.Reset();
            axis.MoveVector = vector;
            axis.MoveDir = move;
            ExecuteEvents.Execute(selected, axis, ExecuteEvents.MoveHandler);
            selected = CurrentSelectedObject;
        }
        if (selected is null) return;
        if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter) || input.GetKeyDown(KeyCode.Space))
            ExecuteEvents.Execute(selected, BaseData(), ExecuteEvents.SubmitHandler);
        if (input.GetKeyDown(KeyCode.Escape) && CurrentSelectedObject is { } still)
            ExecuteEvents.Execute(still, BaseData(), ExecuteEvents.CancelHandler);
    }

    void SelectFirst()
    {
        if (EngineObject.IsAlive(FirstSelectedGameObject) && FirstSelectedGameObject!.ActiveInHierarchy) SetSelectedGameObject(FirstSelectedGameObject);
        else if (Selectable.InReadingOrder(null, 1) is { } first) first.Select();
    }

    static MoveDirection MoveOf(InputState input, out Vector2 vector)
    {
        float x = (input.GetKey(KeyCode.RightArrow) ? 1 : 0) - (input.GetKey(KeyCode.LeftArrow) ? 1 : 0);
        float y = (input.GetKey(KeyCode.UpArrow) ? 1 : 0) - (input.GetKey(KeyCode.DownArrow) ? 1 : 0);
        vector = new Vector2(x, y);
        if (x == 0 && y == 0) return MoveDirection.None;
        if (MathF.Abs(x) > MathF.Abs(y) || (MathF.Abs(x) == MathF.Abs(y) && AnyDown(input, KeyCode.LeftArrow, KeyCode.RightArrow)))
            return x > 0 ? MoveDirection.Right : MoveDirection.Left;
        return y > 0 ? MoveDirection.Up : MoveDirection.Down;
    }

    static bool AnyDown(InputState input, KeyCode a, KeyCode b) => input.GetKeyDown(a) || input.GetKeyDown(b);

    /// <summary>Whether a move goes out this frame: at a new direction or key press at once, then at the repeat times.</summary>
    bool MoveDue(InputState input, MoveDirection move)
    {
        double now = World.Current.Time.UnscaledTimeDouble;
        if (move == MoveDirection.None)
        {
            _lastMove = MoveDirection.None;
            return false;
        }
        bool pressed = AnyDown(input, KeyCode.LeftArrow, KeyCode.RightArrow) || AnyDown(input, KeyCode.UpArrow, KeyCode.DownArrow);
        if (pressed || move != _lastMove)
        {
            _nextMoveTime = now + RepeatDelay;
            _lastMove = move;
            return true;
        }
        if (now < _nextMoveTime) return false;
        _nextMoveTime = now + 1.0 / Math.Max(InputActionsPerSecond, 0.01f);
        return true;
    }
}
