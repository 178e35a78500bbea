/*
 * Spreads types over several script modules, with an inherited socket class among them and one
 * enum that carries no export attribute.
 */
using Engine;
using Engine.Lua;

[assembly: ScriptExport(typeof(Layers), "engine")]

namespace Net;

public enum Unbound { A }

[ScriptFacing("KestraWebSocket")]
public class LuaWebSocket
{
    public virtual void Connect(string url, LuaFunction onOpen) { }

    public bool IsOpen { get; protected set; }
}

[ScriptFacing("KestraWebSocket")]
public sealed class SecureSocket : LuaWebSocket
{
    public override void Connect(string url, LuaFunction onOpen)
    {
        // Set before the callback runs, so a script that checks IsOpen inside it sees true.
        IsOpen = true;
        onOpen.Call();
    }

    public void Pin(string fingerprint) { }
}

[ScriptFacing]
public static class NetUtils
{
    public static string Escape(string text) => System.Uri.EscapeDataString(text);

    public static bool Online => true;
}

[ScriptFacing("net")]
public enum Code { Ok = 1, Failed = 2 }
