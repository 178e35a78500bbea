using Engine.Platform;

namespace Engine.UI;

/// <summary>
/// Touches: each finger drives a pointer record of its own (pointer id = finger id, button 0) as the left mouse
/// button does: enter and down when it begins, drag while it moves, up, click (when lifted on what took the press
/// with no drag) or drop, end drag and exit when it is lifted. A cancelled touch ends with up, end drag and exit
/// only. While any finger is on the screen the mouse is left alone (the window system may echo touches as mouse
/// events).
/// </summary>
public sealed partial class EventSystem
{
    readonly List<PointerEventData?> _touchPointers = new();

    /// <summary>The record of finger <paramref name="fingerId"/>, or null when that finger has not touched yet.</summary>
    public PointerEventData? TouchPointer(int fingerId) => (uint)fingerId < (uint)_touchPointers.Count ? _touchPointers[fingerId] : null;

    /// <summary>Whether finger <paramref name="fingerId"/> is on the screen over a UI graphic.</summary>
    public bool IsTouchOverGameObject(int fingerId) => TouchPointer(fingerId)?.PointerEnter is not null;

    /// <summary>Handles this frame's touches; false when there are none (the mouse is handled instead).</summary>
    bool ProcessTouches(InputState input)
    {
        int count = input.TouchCount;
        if (count == 0) return false;
        bool taken = input.PointerConsumed;
        for (int i = 0; i < count; i++)
        {
            var touch = input.GetTouch(i);
            var p = TouchRecord(touch.FingerId);
            if (touch.Phase == TouchPhase.Began)
            {
                p.Position = touch.Position;
                p.Delta = default;
            }
            var hit = Raycast(p, touch.Position);
            var current = hit.SceneObject;
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    HandleEnterExit(p, current);
                    if (!taken) Press(p, current);
                    break;
                case TouchPhase.Moved or TouchPhase.Stationary:
                    HandleEnterExit(p, current);
                    Drag(p);
                    break;
                default:
                    if (touch.Phase == TouchPhase.Canceled)
                    {
                        p.EligibleForClick = false;
                        current = null;
                    }
                    Release(p, current);
                    HandleEnterExit(p, null);
                    break;
            }
        }
        return true;
    }

    PointerEventData TouchRecord(int fingerId)
    {
        while (_touchPointers.Count <= fingerId) _touchPointers.Add(null);
        return _touchPointers[fingerId] ??= new PointerEventData(this) { Button = 0, PointerId = fingerId };
    }
}
