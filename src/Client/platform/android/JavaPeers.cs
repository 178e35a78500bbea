namespace Client.Platform;

/// <summary>
/// The implementation of an Android class behind the bridge, registered under the class's Java name: its static
/// methods and fields and its constructor. Members it does not have fail as the Android side would.
/// </summary>
public abstract class JavaClassPeer(string className)
{
    public string ClassName { get; } = className;

    public virtual object? CallStatic(string method, object?[] args) => throw JavaException.NoSuchMethod(ClassName, method);

    public virtual object? GetStatic(string field) => throw JavaException.NoSuchField(ClassName, field);

    public virtual JavaObjectPeer New(object?[] args) => throw JavaException.NoSuchMethod(ClassName, "<init>");
}

/// <summary>An object on the Android side: its methods and fields.</summary>
public abstract class JavaObjectPeer(string className)
{
    public string ClassName { get; } = className;

    public virtual object? Call(string method, object?[] args) => throw JavaException.NoSuchMethod(ClassName, method);

    public virtual object? Get(string field) => throw JavaException.NoSuchField(ClassName, field);

    public virtual void Set(string field, object? value) => throw JavaException.NoSuchField(ClassName, field);
}

/// <summary>A task handed to the Android UI thread ("runOnUiThread").</summary>
public sealed class JavaRunnable(Action run)
{
    public void Run() => run();
}
