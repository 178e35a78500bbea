/*
 * Sends static calls and field reads by name to the peer registered on the bridge. Each is
 * recorded first, so listeners also see calls that then fail.
 */
namespace Client.Platform;

/// <summary>An Android class reached by its Java name: its static methods and fields.</summary>
public sealed class JavaClass
{
    readonly AndroidBridge _bridge;

    public JavaClass(string className) : this(AndroidBridge.Current, className) { }

    public JavaClass(AndroidBridge bridge, string className)
    {
        _bridge = bridge;
        ClassName = className;
    }

    public string ClassName { get; }

    public void CallStatic(string method, params object?[] args) => Invoke(method, args);

    /// <summary>
    /// A null answer becomes the default of T, so an int call returns 0.
    /// </summary>
    public T? CallStatic<T>(string method, params object?[] args) => JavaObject.Convert<T>(_bridge, Invoke(method, args));

    object? Invoke(string method, object?[] args)
    {
        object?[] passed = JavaObject.Unwrap(args);
        _bridge.Record(new JavaCall(JavaCallKind.Static, ClassName, method, passed));
        // The class is looked up on every call, so a replaced peer takes effect at once; inside
        // Run, other exceptions become JavaException.
        return AndroidBridge.Run(() => _bridge.Class(ClassName).CallStatic(method, passed));
    }

    public T? GetStatic<T>(string field)
    {
        _bridge.Record(new JavaCall(JavaCallKind.GetStatic, ClassName, field, []));
        return JavaObject.Convert<T>(_bridge, AndroidBridge.Run(() => _bridge.Class(ClassName).GetStatic(field)));
    }
}
