namespace Client.Platform;

/// <summary>What a bridge call did.</summary>
public enum JavaCallKind
{
    /// <summary>A static method of a class.</summary>
    Static,
    /// <summary>A static field read.</summary>
    GetStatic,
    /// <summary>A method of an object.</summary>
    Instance,
    /// <summary>A field of an object read.</summary>
    Get,
    /// <summary>A field of an object written.</summary>
    Set,
    /// <summary>An object made with a constructor.</summary>
    New,
    /// <summary>An object handed back to the Android side.</summary>
    Release,
    /// <summary>The current activity fetched.</summary>
    CurrentActivity,
}

/// <summary>
/// One call through the Android class bridge, as made: the class, the member, and the arguments as the Android
/// side received them (objects as their peers). Raised before the call runs, so a failing call is seen too.
/// </summary>
public sealed record JavaCall(JavaCallKind Kind, string ClassName, string Member, IReadOnlyList<object?> Args)
{
    public override string ToString() =>
        Kind + " " + ClassName + (Member.Length > 0 ? "." + Member : "")
        + (Kind is JavaCallKind.Static or JavaCallKind.Instance or JavaCallKind.New or JavaCallKind.Set ? "(" + string.Join(", ", Args.Select(Show)) + ")" : "");

    static string Show(object? value) => value switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        JavaObjectPeer peer => peer.ClassName,
        string[] list => "[" + string.Join(", ", list.Select(Show)) + "]",
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
