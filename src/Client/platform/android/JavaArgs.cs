namespace Client.Platform;

/// <summary>Argument checks of the peers: the count and the type of each argument, failing as a Java signature mismatch.</summary>
public static class JavaArgs
{
    public static void Count(object?[] args, int count, string className, string method)
    {
        if (args.Length != count) throw JavaException.BadArguments(className, method, count + " arguments, not " + args.Length);
    }

    /// <summary>A text argument (null allowed, as a Java string may be).</summary>
    public static string? Text(object?[] args, int index, string className, string method) => args[index] switch
    {
        null => null,
        string s => s,
        _ => throw JavaException.BadArguments(className, method, "a string as argument " + (index + 1)),
    };

    public static int Int(object?[] args, int index, string className, string method) =>
        args[index] is int i ? i : throw JavaException.BadArguments(className, method, "an int as argument " + (index + 1));

    public static float Float(object?[] args, int index, string className, string method) =>
        args[index] is float f ? f : throw JavaException.BadArguments(className, method, "a float as argument " + (index + 1));

    public static T Object<T>(object?[] args, int index, string className, string method) where T : class =>
        args[index] as T ?? throw JavaException.BadArguments(className, method, "a " + typeof(T).Name + " as argument " + (index + 1));
}
