namespace Client.Platform;

/// <summary>
/// A handle of an object on the Android side. Its methods and fields are reached by name; <see cref="Dispose"/>
/// hands the object back (releases it), after which the handle refuses every call.
/// </summary>
public sealed class JavaObject : IDisposable
{
    readonly AndroidBridge _bridge;
    JavaObjectPeer? _peer;

    /// <summary>Makes a new object of the class with the constructor that takes these arguments.</summary>
    public JavaObject(string className, params object?[] args) : this(AndroidBridge.Current, className, args) { }

    public JavaObject(AndroidBridge bridge, string className, params object?[] args)
    {
        _bridge = bridge;
        object?[] passed = Unwrap(args);
        bridge.Record(new JavaCall(JavaCallKind.New, className, "", passed));
        _peer = AndroidBridge.Run(() => bridge.Class(className).New(passed));
    }

    internal JavaObject(AndroidBridge bridge, JavaObjectPeer peer)
    {
        _bridge = bridge;
        _peer = peer;
    }

    public string ClassName => Peer.ClassName;

    /// <summary>The object on the Android side; a failure once released.</summary>
    public JavaObjectPeer Peer => _peer ?? throw new ObjectDisposedException(nameof(JavaObject), "the Android object was released");

    public bool IsReleased => _peer is null;

    public void Call(string method, params object?[] args) => Invoke(method, args);

    public T? Call<T>(string method, params object?[] args) => Convert<T>(_bridge, Invoke(method, args));

    object? Invoke(string method, object?[] args)
    {
        var peer = Peer;
        object?[] passed = Unwrap(args);
        _bridge.Record(new JavaCall(JavaCallKind.Instance, peer.ClassName, method, passed));
        return AndroidBridge.Run(() => peer.Call(method, passed));
    }

    public T? Get<T>(string field)
    {
        var peer = Peer;
        _bridge.Record(new JavaCall(JavaCallKind.Get, peer.ClassName, field, []));
        return Convert<T>(_bridge, AndroidBridge.Run(() => peer.Get(field)));
    }

    public void Set<T>(string field, T value)
    {
        var peer = Peer;
        object? passed = value is JavaObject o ? o.Peer : value;
        _bridge.Record(new JavaCall(JavaCallKind.Set, peer.ClassName, field, [passed]));
        AndroidBridge.Run<object?>(() =>
        {
            peer.Set(field, passed);
            return null;
        });
    }

    public void Dispose()
    {
        if (_peer is null) return;
        _bridge.Record(new JavaCall(JavaCallKind.Release, _peer.ClassName, "", []));
        _peer = null;
    }

    /// <summary>The arguments as the Android side receives them: handles become their objects.</summary>
    internal static object?[] Unwrap(object?[] args)
    {
        var passed = new object?[args.Length];
        for (int i = 0; i < args.Length; i++) passed[i] = args[i] is JavaObject o ? o.Peer : args[i];
        return passed;
    }

    /// <summary>An Android answer as <typeparamref name="T"/>: objects come back as new handles, numbers as the type asked for.</summary>
    internal static T? Convert<T>(AndroidBridge bridge, object? value)
    {
        if (value is null) return default;
        if (value is JavaObjectPeer peer)
        {
            if (typeof(T) == typeof(JavaObject) || typeof(T) == typeof(object)) return (T)(object)new JavaObject(bridge, peer);
            throw new JavaException("java.lang.ClassCastException: " + peer.ClassName + " is not a " + typeof(T).Name);
        }
        if (value is T same) return same;
        if (value is IConvertible && typeof(IConvertible).IsAssignableFrom(typeof(T)))
            return (T)System.Convert.ChangeType(value, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
        throw new JavaException("java.lang.ClassCastException: " + value.GetType().Name + " is not a " + typeof(T).Name);
    }
}
