namespace Client.Platform;

/// <summary>A failure on the Android side of a bridge call: a missing class, method or field, bad arguments, or an error inside the Android code.</summary>
public sealed class JavaException : Exception
{
    public JavaException() { }

    public JavaException(string message) : base(message) { }

    public JavaException(string message, Exception inner) : base(message, inner) { }

    public static JavaException NoSuchClass(string className) => new("java.lang.ClassNotFoundException: " + className);

    public static JavaException NoSuchMethod(string className, string method) => new("java.lang.NoSuchMethodError: " + className + "." + method);

    public static JavaException NoSuchField(string className, string field) => new("java.lang.NoSuchFieldError: " + className + "." + field);

    public static JavaException BadArguments(string className, string method, string expected) =>
        new("java.lang.IllegalArgumentException: " + className + "." + method + " takes " + expected);
}
