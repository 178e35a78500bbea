using System.Numerics;
using Engine.Platform;

namespace Engine.UI;

/// <summary>
/// Turns this frame's pointer input into UI events. Each frame it raycasts every canvas's
/// <see cref="GraphicRaycaster"/> at the pointer and sends, through <see cref="ExecuteEvents"/> (handlers found by
/// walking up from the object hit): exit and enter as the pointer moves between objects; down, up and click
/// (a click only when the button goes up on the object that took the press and no drag began); begin drag,
/// drag and end drag once the pointer has moved <see cref="PixelDragThreshold"/> pixels from the press; drop
/// on the object under a drag's release; scroll; and update-selected to the selected object. Input comes from
/// the world's <see cref="InputState"/>, which the event pump fills from the window system or from an
/// <see cref="EventQueue"/>: the mouse's three buttons here, touches and the keys in the other parts of this class.
/// </summary>
[DisallowMultiple]
public sealed partial class EventSystem : Behaviour
{
    static readonly Comparison<RaycastResult> s_compare = CompareHits;
    readonly List<RaycastResult> _raycasts = new();
    readonly PointerEventData?[] _pointers = new PointerEventData?[3];
    BaseEventData? _baseData;
    SceneObject? _selected;
    bool _selecting;

    /// <summary>The enabled event system of the current world, or null.</summary>
    public static EventSystem? Current => World.CurrentOrNull?.UI.EventSystem;

    /// <summary>How far (in pixels) the pointer moves from the press before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>The longest gap (seconds of unscaled time) between two clicks that counts them as one series.</summary>
    public float ClickInterval { get; set; } = 0.3f;

    /// <summary>The selected object (the one that receives update-selected each frame), or null.</summary>
    public SceneObject? CurrentSelectedObject => EngineObject.IsAlive(_selected) ? _selected : null;

    /// <summary>Whether the pointer is over a UI graphic.</summary>
    public bool IsPointerOverGameObject => Pointer(0).PointerEnter is not null;

    /// <summary>The record of a mouse button (0 left, 1 right, 2 middle).</summary>
    public PointerEventData Pointer(int button) => _pointers[button] ??= new PointerEventData(this) { Button = button, PointerId = -1 - button };

    /// <summary>Makes <paramref name="selected"/> the selected object: the old one gets deselect, the new one select.</summary>
    public void SetSelectedGameObject(SceneObject? selected)
    {
        if (_selecting) throw new InvalidOperationException("EventSystem: SetSelectedGameObject was called from a select or deselect handler.");
        if (ReferenceEquals(selected, _selected)) return;
        _selecting = true;
        try
        {
            var data = BaseData();
            ExecuteEvents.Execute(_selected, data, ExecuteEvents.DeselectHandler);
            _selected = selected;
            ExecuteEvents.Execute(selected, data, ExecuteEvents.SelectHandler);
        }
        finally
        {
            _selecting = false;
        }
    }

    /// <summary>Every raycaster's hits at <paramref name="eventData"/>'s position, topmost first.</summary>
    public static void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        results.Clear();
        var canvases = World.Current.UI.Canvases;
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].SceneObject.GetComponent<GraphicRaycaster>() is { } r) r.Raycast(eventData, results);
        results.Sort(s_compare);
    }

    protected internal override void OnEnable()
    {
        if (Current is not null && Current != this) Log.Warning($"EventSystem: '{SceneObject.Name}' replaces '{Current.SceneObject.Name}' as the current event system.", this);
        World.Current.UI.EventSystem = this;
    }

    protected internal override void OnDisable()
    {
        if (ReferenceEquals(Current, this)) World.Current.UI.EventSystem = null;
    }

    protected internal override void Update()
    {
        if (!ReferenceEquals(Current, this)) return;
        var input = World.Current.Input;
        if (!ProcessTouches(input)) ProcessMouse(input);
        if (SendNavigationEvents) Navigate(input);
        if (CurrentSelectedObject is { } selected) ExecuteEvents.Execute(selected, BaseData(), ExecuteEvents.UpdateSelectedHandler);
    }

    void ProcessMouse(InputState input)
    {
        var position = input.MousePosition;
        var left = Pointer(0);
        var hit = Raycast(left, position);
        var current = hit.SceneObject;

        // A press or scroll the immediate-mode GUI took is not the canvases'; releases always end their presses.
        bool taken = input.PointerConsumed;
        for (int b = 0; b < _pointers.Length; b++)
        {
            var p = Pointer(b);
            if (b != 0) { Move(p, position); p.PointerCurrentRaycast = hit; }
            if (input.GetMouseButtonDown(b) && !taken) Press(p, current);
            if (input.GetMouseButtonUp(b)) Release(p, current);
            else if (input.GetMouseButton(b)) Drag(p);
        }
        HandleEnterExit(left, current);

        var scroll = input.MouseScrollDelta;
        if (scroll != Vector2.Zero && !taken)
        {
            left.ScrollDelta = scroll;
            left.Reset();
            ExecuteEvents.ExecuteHierarchy(current, left, ExecuteEvents.ScrollHandler);
            left.ScrollDelta = Vector2.Zero;
        }
    }

    RaycastResult Raycast(PointerEventData p, Vector2 position)
    {
        Move(p, position);
        RaycastAll(p, _raycasts);
        var hit = _raycasts.Count > 0 ? _raycasts[0] : default;
        _raycasts.Clear();
        p.PointerCurrentRaycast = hit;
        return hit;
    }

    static void Move(PointerEventData p, Vector2 position)
    {
        p.Delta = position - p.Position;
        p.Position = position;
    }

    void Press(PointerEventData p, SceneObject? current)
    {
        p.Reset();
        p.EligibleForClick = true;
        p.Delta = Vector2.Zero;
        p.Dragging = false;
        p.UseDragThreshold = true;
        p.PressPosition = p.Position;
        p.PointerPressRaycast = p.PointerCurrentRaycast;
        if (p.Button == 0) DeselectIfSelectionChanged(current);

        var pressed = ExecuteEvents.ExecuteHierarchy(current, p, ExecuteEvents.PointerDownHandler)
                      ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        float now = World.Current.Time.UnscaledTime;
        if (pressed is not null && ReferenceEquals(pressed, p.LastPress) && now - p.ClickTime < ClickInterval) p.ClickCount++;
        else p.ClickCount = 1;
        p.ClickTime = now;
        p.PointerPress = pressed;
        p.RawPointerPress = current;

        p.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(current);
        if (p.PointerDrag is not null) ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.InitializePotentialDragHandler);
    }

    static void Release(PointerEventData p, SceneObject? current)
    {
        p.Reset();
        ExecuteEvents.Execute(p.PointerPress, p, ExecuteEvents.PointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        if (p.PointerPress is not null && ReferenceEquals(p.PointerPress, clickHandler) && p.EligibleForClick)
            ExecuteEvents.Execute(p.PointerPress, p, ExecuteEvents.PointerClickHandler);
        else if (p.PointerDrag is not null && p.Dragging)
            ExecuteEvents.ExecuteHierarchy(current, p, ExecuteEvents.DropHandler);

        p.EligibleForClick = false;
        p.LastPress = p.PointerPress;
        p.PointerPress = null;
        p.RawPointerPress = null;
        if (p.PointerDrag is not null && p.Dragging) ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.EndDragHandler);
        p.Dragging = false;
        p.PointerDrag = null;
    }

    void Drag(PointerEventData p)
    {
        if (p.PointerDrag is null) return;
        if (!p.Dragging)
        {
            float threshold = PixelDragThreshold;
            if (p.UseDragThreshold && Vector2.DistanceSquared(p.PressPosition, p.Position) < threshold * threshold) return;
            p.Reset();
            ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.BeginDragHandler);
            p.Dragging = true;
        }
        if (!ReferenceEquals(p.PointerPress, p.PointerDrag) && p.PointerPress is not null)
        {
            p.Reset();
            ExecuteEvents.Execute(p.PointerPress, p, ExecuteEvents.PointerUpHandler);
            p.EligibleForClick = false;
            p.LastPress = null;
            p.PointerPress = null;
            p.RawPointerPress = null;
        }
        // A drag never ends in a click, even when the pointer comes back over the pressed object.
        p.EligibleForClick = false;
        if (p.Delta == Vector2.Zero) return;
        p.Reset();
        ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.DragHandler);
    }

    /// <summary>Sends exit to the hovered objects that are not above <paramref name="current"/>, and enter to its new ancestors.</summary>
    static void HandleEnterExit(PointerEventData p, SceneObject? current)
    {
        if (ReferenceEquals(p.PointerEnter, current) && (current is null || EngineObject.IsAlive(current))) return;
        var common = CommonRoot(p.PointerEnter, current);
        if (p.PointerEnter is not null)
        {
            for (int i = 0; i < p.Hovered.Count; i++)
            {
                var o = p.Hovered[i];
                if (common is not null && ReferenceEquals(o, common)) break;
                p.Reset();
                ExecuteEvents.Execute(o, p, ExecuteEvents.PointerExitHandler);
            }
            int keep = common is null ? -1 : p.Hovered.IndexOf(common);
            if (keep < 0) p.Hovered.Clear();
            else p.Hovered.RemoveRange(0, keep);
        }
        p.PointerEnter = current;
        if (current is null) return;
        int insert = 0;
        for (var t = current.Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (common is not null && ReferenceEquals(o, common)) break;
            p.Hovered.Insert(insert++, o);
            p.Reset();
            ExecuteEvents.Execute(o, p, ExecuteEvents.PointerEnterHandler);
        }
    }

    static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (!EngineObject.IsAlive(a) || !EngineObject.IsAlive(b)) return null;
        for (var ta = a!.Transform; ta is not null; ta = ta.Parent)
            for (var tb = b!.Transform; tb is not null; tb = tb.Parent)
                if (ReferenceEquals(ta, tb)) return ta.SceneObject;
        return null;
    }

    void DeselectIfSelectionChanged(SceneObject? current)
    {
        var selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(current);
        if (!ReferenceEquals(selectable, _selected)) SetSelectedGameObject(null);
    }

    BaseEventData BaseData()
    {
        var d = _baseData ??= new BaseEventData(this);
        d.Reset();
        return d;
    }

    /// <summary>Overlays before camera canvases, then higher sorting layer, then higher order, then the draw canvas drawn later, then the graphic drawn later in it.</summary>
    static int CompareHits(RaycastResult a, RaycastResult b)
    {
        bool ao = a.Camera is null, bo = b.Camera is null;
        if (ao != bo) return ao ? -1 : 1;
        int c = b.SortingLayerValue.CompareTo(a.SortingLayerValue);
        if (c != 0) return c;
        c = b.SortingOrder.CompareTo(a.SortingOrder);
        if (c != 0) return c;
        c = b.CanvasOrder.CompareTo(a.CanvasOrder);
        return c != 0 ? c : b.Depth.CompareTo(a.Depth);
    }
}
