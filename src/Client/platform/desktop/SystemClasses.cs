/*
 * Answers in-process the calls made by name on a few Android and Java classes. A class peer takes
 * the static calls and constructions, checks their arguments through JavaArgs and hands back an
 * object peer that holds the values; later instance calls go to that object. Names a peer does not
 * know are passed to its base class. To open the settings page, for instance, the facade parses a
 * "package:" URI, builds an Intent around it and adds a flag. Only MediaScannerClass keeps state
 * on the class peer itself, a list guarded by a lock.
 */
namespace Client.Platform.Desktop;

/// <summary>"android.net.Uri": the static "parse".</summary>
public sealed class UriClass() : JavaClassPeer(AndroidClassNames.Uri)
{
    public override object? CallStatic(string method, object?[] args)
    {
        if (method != "parse") return base.CallStatic(method, args);
        JavaArgs.Count(args, 1, ClassName, method);
        // A null text raises the Java exception here, so no UriPeer is built around null. The text
        // is not parsed: "package:a.b" is kept exactly as given.
        return new UriPeer(JavaArgs.Text(args, 0, ClassName, method) ?? throw new JavaException("java.lang.NullPointerException: Uri.parse"));
    }
}

public sealed class UriPeer(string text) : JavaObjectPeer(AndroidClassNames.Uri)
{
    public string Text { get; } = text;

    public override object? Call(string method, object?[] args) => method == "toString" ? Text : base.Call(method, args);
}

/// <summary>"android.content.Intent": made with an action and a URI; "addFlags" adds to its flags.</summary>
public sealed class IntentClass() : JavaClassPeer(AndroidClassNames.Intent)
{
    public override JavaObjectPeer New(object?[] args)
    {
        JavaArgs.Count(args, 2, ClassName, "<init>");
        // A null action is let through, unlike the null text in Uri.parse, which is why
        // IntentPeer.Action is nullable.
        return new IntentPeer(JavaArgs.Text(args, 0, ClassName, "<init>"), JavaArgs.Object<UriPeer>(args, 1, ClassName, "<init>"));
    }
}

public sealed class IntentPeer(string? action, UriPeer data) : JavaObjectPeer(AndroidClassNames.Intent)
{
    public string? Action { get; } = action;

    public UriPeer Data { get; } = data;

    public int Flags { get; private set; }

    public override object? Call(string method, object?[] args)
    {
        if (method != "addFlags") return base.Call(method, args);
        JavaArgs.Count(args, 1, ClassName, method);
        // Flags are joined by OR, so earlier ones stay: 0 with 0x10000000 gives 0x10000000, and
        // adding the same flag again changes nothing.
        Flags |= JavaArgs.Int(args, 0, ClassName, method);
        // The answer is this same peer, not a copy, so a caller may ignore it and go on with the
        // intent it already holds, as PFSM_OpenAppSettings does.
        return this;
    }
}

/// <summary>"android.media.MediaScannerConnection": the static "scanFile"; the files asked for are kept in order.</summary>
public sealed class MediaScannerClass() : JavaClassPeer(AndroidClassNames.MediaScannerConnection)
{
    readonly List<string> _scanned = new();

    public IReadOnlyList<string> ScannedFiles
    {
        // The list is also its own lock. Callers get a copy, which they can walk without the lock
        // and which does not grow with later scans.
        get { lock (_scanned) return _scanned.ToList(); }
    }

    public override object? CallStatic(string method, object?[] args)
    {
        if (method != "scanFile") return base.CallStatic(method, args);
        JavaArgs.Count(args, 4, ClassName, method);
        // Called for its check alone; the context object is not kept. Arguments 2 and 3, which the
        // screenshot code passes as null, are not looked at.
        JavaArgs.Object<JavaObjectPeer>(args, 0, ClassName, method);
        string[] paths = JavaArgs.Object<string[]>(args, 1, ClassName, method);
        // One call's paths are added under a single lock, so they stay together even when two
        // threads scan at once.
        lock (_scanned) _scanned.AddRange(paths);
        return null;
    }
}

/// <summary>"java.lang.String": made from a text.</summary>
public sealed class StringClass() : JavaClassPeer(AndroidClassNames.String)
{
    public override JavaObjectPeer New(object?[] args)
    {
        JavaArgs.Count(args, 1, ClassName, "<init>");
        // A null text becomes the empty text, so StringPeer.Text is not null.
        return new StringPeer(JavaArgs.Text(args, 0, ClassName, "<init>") ?? "");
    }
}

public sealed class StringPeer(string text) : JavaObjectPeer(AndroidClassNames.String)
{
    public string Text { get; } = text;
}

/// <summary>"java.lang.reflect.Array": "newInstance"(element class, length) and "set"(array, index, value).</summary>
public sealed class ReflectArrayClass() : JavaClassPeer(AndroidClassNames.ReflectArray)
{
    public override object? CallStatic(string method, object?[] args)
    {
        switch (method)
        {
            case "newInstance":
                JavaArgs.Count(args, 2, ClassName, method);
                var element = JavaArgs.Object<JavaClass>(args, 0, ClassName, method);
                return new ArrayPeer(element.ClassName, JavaArgs.Int(args, 1, ClassName, method));
            case "set":
                JavaArgs.Count(args, 3, ClassName, method);
                var array = JavaArgs.Object<ArrayPeer>(args, 0, ClassName, method);
                int index = JavaArgs.Int(args, 1, ClassName, method);
                // The casts fold both bounds into one test: an index of -1 turns into 4294967295
                // and fails. With three items, 0 to 2 pass and 3 raises the Java exception.
                if ((uint)index >= (uint)array.Items.Length) throw new JavaException("java.lang.ArrayIndexOutOfBoundsException: " + index);
                array.Items[index] = args[2];
                return null;
            default:
                return base.CallStatic(method, args);
        }
    }
}

/// <summary>
/// The class name takes Java's form for object arrays: an element class "java.lang.String" gives
/// "[Ljava.lang.String;". The slots start as null until "set" fills them.
/// </summary>
public sealed class ArrayPeer(string elementClass, int length) : JavaObjectPeer("[L" + elementClass + ";")
{
    public object?[] Items { get; } = new object?[length];
}
