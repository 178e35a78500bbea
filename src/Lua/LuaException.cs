namespace Engine.Lua;

/// <summary>A script error: the script's error text, followed by its traceback when there is one.</summary>
public sealed class LuaException : Exception
{
    public LuaException(string message) : base(message) { }

    /// <summary>The error text without the traceback.</summary>
    public string ScriptMessage
    {
        get
        {
            int i = Message.IndexOf("\nstack traceback:", StringComparison.Ordinal);
            return i < 0 ? Message : Message[..i];
        }
    }

    /// <summary>The traceback part of the message, or the empty text.</summary>
    public string Traceback
    {
        get
        {
            int i = Message.IndexOf("stack traceback:", StringComparison.Ordinal);
            return i < 0 ? "" : Message[i..];
        }
    }
}

/// <summary>Misuse of a script-facing call (bad argument, no fitting overload, used after release).</summary>
public sealed class ScriptUsageException : Exception
{
    public ScriptUsageException(string message) : base(message) { }
}
