namespace Engine.UI;

/// <summary>What every event of the event system carries: the system that sent it; a handler may mark it used.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem eventSystem) => EventSystem = eventSystem;

    public EventSystem EventSystem { get; }

    /// <summary>The event system's selected object.</summary>
    public SceneObject? SelectedObject => EventSystem.CurrentSelectedObject;

    /// <summary>Whether a handler took the event.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void Reset() => Used = false;
}
