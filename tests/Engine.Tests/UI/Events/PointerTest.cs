/*
 * Gives the UI event tests a world to run in, with helpers to fill and drive it. A derived test
 * builds its objects with MakeCanvas, AddImage and AddButton, then calls Frame or Click, which
 * push platform events into the queue that the host's EventPump reads during the tick. The
 * EventSystem made in the constructor brings them to handlers such as Recorder. xUnit disposes the
 * instance after each test, which takes the host down.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Platform;
using Engine.UI;
using TestSupport;

namespace Engine.Tests.UI.Events;

/// <summary>A headless 800x600 world whose pointer input is pushed through the event pump's injectable source.</summary>
public abstract class PointerTest : IDisposable
{
    readonly EventQueue _events = new();
    /// <summary>
    /// Field initializers run before the constructor body, so messages logged while the host starts
    /// are captured too.
    /// </summary>
    readonly LogCapture _log = new();
    protected HeadlessHost Host { get; }
    protected EventSystem EventSystem { get; }

    protected PointerTest()
    {
        Log.WriteToConsole = false;
        // A new folder name for each instance keeps the stored data of one test away from the
        // next.
        Host = new HeadlessHost(new EngineOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "pointer-tests-" + Guid.NewGuid()) },
                                new EventPump(_events));
        // Tests rely on this size: with scale 1, an image at (0, 0) on a canvas has its centre at
        // screen point (400, 300).
        Host.World.Screen.SetSize(800, 600);
        EventSystem = new SceneObject("events").AddComponent<EventSystem>();
    }

    protected IEnumerable<string> Errors => _log.Errors;

    protected IEnumerable<string> Logged() => _log.Messages.Select(m => m.Text);

    public virtual void Dispose()
    {
        // The host goes first, so that what it logs while shutting down still meets a live
        // capture.
        Host.Dispose();
        _log.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Brings the canvases up to date, pushes the events and runs the frame they arrive in.</summary>
    protected void Frame(params PlatformEvent[] events)
    {
        // Rects changed since the last tick are laid out here, so the events pushed next meet them
        // in their new places.
        Canvas.ForceUpdateCanvases();
        _events.Push(events);
        Host.Tick();
    }

    protected void Click(Vector2 at)
    {
        // The move puts the pointer in place first. Press and release then share one point, so no
        // drag comes between them.
        Frame(PlatformEvent.MouseMove(at.X, at.Y));
        Frame(PlatformEvent.MouseDown(0, at.X, at.Y));
        Frame(PlatformEvent.MouseUp(0, at.X, at.Y));
    }

    protected static Canvas MakeCanvas(string name = "canvas", float scale = 1)
    {
        var canvas = new SceneObject(name).AddComponent<Canvas>();
        canvas.ScaleFactor = scale;
        // Without a raycaster the pointer has nothing that finds this canvas's graphics.
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>An image under <paramref name="parent"/>, its pivot and anchors centred, at <paramref name="position"/> in the parent's units.</summary>
    protected static Image AddImage(Component parent, string name, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        var rt = o.AddComponent<RectTransform>();
        rt.Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), position, size);
        return o.AddComponent<Image>();
    }

    /// <summary>
    /// The image is what the pointer hits; the button sits on the same object and so receives the
    /// press.
    /// </summary>
    protected static Button AddButton(Component parent, string name, Vector2 position, Vector2 size) =>
        AddImage(parent, name, position, size).SceneObject.AddComponent<Button>();
}

/// <summary>Writes every event it receives as "object:event" into a shared list.</summary>
public sealed class Recorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler, ISelectHandler, IDeselectHandler
{
    public List<string> Log { get; set; } = new();
    public List<PointerEventData> Records { get; } = new();

    void Add(string what, BaseEventData e)
    {
        Log.Add(SceneObject.Name + ":" + what);
        // An event without pointer data goes into Log only, so the two lists need not line up.
        // Records keeps references: a record shows the object's present values, while the text in
        // Log is fixed at the moment of the event.
        if (e is PointerEventData p) Records.Add(p);
    }

    public void OnPointerEnter(PointerEventData eventData) => Add("enter", eventData);
    public void OnPointerExit(PointerEventData eventData) => Add("exit", eventData);
    public void OnPointerDown(PointerEventData eventData) => Add("down", eventData);
    public void OnPointerUp(PointerEventData eventData) => Add("up", eventData);
    /// <summary>
    /// The count is part of the text: with ClickCount 2, an object "a" writes "a:click2".
    /// </summary>
    public void OnPointerClick(PointerEventData eventData) => Add("click" + eventData.ClickCount, eventData);
    public void OnBeginDrag(PointerEventData eventData) => Add("begin", eventData);
    public void OnDrag(PointerEventData eventData) => Add("drag " + eventData.Delta.X, eventData);
    public void OnEndDrag(PointerEventData eventData) => Add("end", eventData);
    public void OnDrop(PointerEventData eventData) => Add("drop", eventData);
    public void OnScroll(PointerEventData eventData) => Add("scroll " + eventData.ScrollDelta.Y, eventData);
    public void OnSelect(BaseEventData eventData) => Add("select", eventData);
    public void OnDeselect(BaseEventData eventData) => Add("deselect", eventData);
}
