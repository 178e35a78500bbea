namespace Engine.Tests;

/// <summary>A persistent listener as an event's template data holds it: whom to call, which method, with what.</summary>
[DataRecord]
public partial struct TestListener
{
    public EngineObject? target;
    public string? method;
    public ListenerArgument? argument;
}

/// <summary>The argument a persistent listener passes (a class record: null when the listener takes none).</summary>
[DataRecord]
public partial class ListenerArgument
{
    public float number;
    public string? text;
    public Color colour = Color.White;
    public SceneObject? subject;
    public List<Transform?>? path;
}

/// <summary>A record holding a list of records that hold records: lists of records of lists.</summary>
[DataRecord]
public partial struct Zone
{
    public string? name;
    public Rect area;
    public Bounds volume;
    public List<TestListener>? onEnter;
    public int[]? codes;
}

/// <summary>A data component with colours, rects, bounds and records in every position.</summary>
[DataComponent(Name = "Tests.Signal")]
public partial class Signal : Behaviour
{
    public Color tint = Color.White;
    public Rect area;
    public Bounds volume;
    public List<Color>? palette;
    public TestListener primary;
    public ListenerArgument? fallback;
    public List<TestListener>? listeners;
    public Zone[]? zones;
}

/// <summary>A record deriving from another: held where the base is expected, it is written as the base.</summary>
[DataRecord]
public sealed partial class LabelledArgument : ListenerArgument
{
    public string? label;
}
