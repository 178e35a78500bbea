namespace Engine.Tests;

/// <summary>
/// A behaviour that writes each callback it receives into its world's journal as "id.Callback", and runs an
/// optional action from inside any callback (to add, destroy, enable or deactivate things mid-callback).
/// </summary>
public sealed class Probe : Behaviour
{
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, List<string>> s_journals = new();

    /// <summary>The current world's journal (tests running side by side each have their own).</summary>
    public static List<string> Journal => s_journals.GetValue(World.Current, _ => new());

    public string Id { get; set; } = "";
    public Dictionary<string, Action> On { get; } = new();

    public static Probe Add(SceneObject o, string id, bool enabled = true)
    {
        var p = new Probe { Id = id };
        p.Enabled = enabled;
        o.AddComponent(p);
        return p;
    }

    void Note(string callback)
    {
        Journal.Add($"{Id}.{callback}");
        if (On.Remove(callback, out var action)) action();
    }

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnApplicationPause(bool paused) => Note(paused ? "Pause" : "Resume");
    protected internal override void OnApplicationFocus(bool focused) => Note(focused ? "Focus" : "Blur");
    protected internal override void OnApplicationQuit() => Note("Quit");
}
