using System.Numerics;

namespace Engine.Tests;

public enum Mood { Calm, Angry }

/// <summary>A data component with a field of every kind the format carries.</summary>
[DataComponent]
public partial class Turret : Behaviour
{
    public float range = 5;
    public int ammo;
    public long serial;
    public double precise;
    public byte level;
    public string? label = "";
    public bool armed;
    public Mood mood;
    public Vector2 size;
    public Vector3 aim;
    public Vector4 tint;
    public Quaternion turn = Quaternion.Identity;
    public Transform? barrel;
    public Turret? partner;
    public SceneObject? owner;
    public List<int>? pattern = new();
    public List<Transform?>? waypoints;
    public string[]? names;
    public Mood[]? moods;
    public SceneObject?[]? targets;
    public int Charge { get; set; }

    [DataField(Name = "hidden")] int _hidden;

    [NotData] public object? RuntimeOnly;

    public int Hidden { get => _hidden; init => _hidden = value; }

    public void SetHidden(int value) => _hidden = value;
}

/// <summary>A data component deriving from another: its file data holds the base fields too.</summary>
[DataComponent(Name = "Tests.Armored")]
public partial class ArmoredTurret : Turret
{
    public int plates;
}

/// <summary>Records, in Awake, whether its reference was already set.</summary>
[DataComponent]
public partial class Linked : Behaviour
{
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, List<string>> s_awoken = new();

    /// <summary>What awoke in the current world (tests running side by side each have their own).</summary>
    public static List<string> Awoken => s_awoken.GetValue(World.Current, _ => new());

    public Linked? other;

    protected internal override void Awake() => Awoken.Add($"{Name}:{(other is null ? "unset" : other.Name)}");
}

/// <summary>A data component with frame callbacks, an execution order and one allowed per object.</summary>
[DataComponent]
[ExecutionOrder(-2)]
[DisallowMultiple]
public partial class Ticker : Behaviour
{
    public int ticks;

    protected internal override void Update() => ticks++;

    protected internal override void FixedUpdate() => ticks += 100;
}

/// <summary>A data component naming text assets.</summary>
[DataComponent(Name = "Tests.Scroll")]
public partial class Scroll : Behaviour
{
    public Engine.Assets.TextAsset? note;
    public List<Engine.Assets.TextAsset?>? pages;
}

/// <summary>A component whose map is saved as two index-aligned lists and rebuilt after loading.</summary>
[DataComponent]
public partial class Roster : Component, ISerializationCallbackReceiver
{
    [NotData] public Dictionary<string, int> Table = new();
    [NotData] public int Rebuilt;

    public List<string> names = [];
    public List<int> scores = [];

    public void OnBeforeSerialize()
    {
        names = [.. Table.Keys];
        scores = [.. Table.Values];
    }

    public void OnAfterDeserialize()
    {
        Rebuilt++;
        Table = new Dictionary<string, int>();
        for (int i = 0; i < names.Count && i < scores.Count; i++) Table[names[i]] = scores[i];
    }
}
