using System.Runtime.InteropServices;

namespace Engine.Lua;

/// <summary>A host function: reads its arguments from the stack, pushes its results and returns their count.</summary>
public delegate int LuaHostFunction(LuaStack stack);

/// <summary>The machine-side entry of a registered host delegate.</summary>
internal sealed class HostFunction(LuaState state, LuaHostFunction function)
{
    [UnmanagedCallersOnly]
    public static int Thunk(IntPtr L, IntPtr entry)
    {
        try
        {
            var host = (HostFunction)GCHandle.FromIntPtr(entry).Target!;
            return host._function(new LuaStack(L, host._state));
        }
        catch (Exception e)
        {
            return LuaMarshal.Raise(L, e);
        }
    }

    readonly LuaState _state = state;
    readonly LuaHostFunction _function = function;
}
