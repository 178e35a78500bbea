using Engine.Graphics;
using Engine.Lua;

namespace Client.LuaHost;

// The interface cameras of the render pipeline.
public static partial class LuaUtilsWrap
{
    static void AddCameraFunctions(Dictionary<string, LuaHostFunction> functions) => functions["UpdateUICamera"] = UpdateUICamera;

    /// <summary>Stores the given array of cameras (the array object itself) as the pipeline's interface cameras.</summary>
    static int UpdateUICamera(LuaStack s)
    {
        CheckArgsCount(s, 1);
        var cameras = s.CheckObject<Camera[]>(1, "UpdateUICamera");
        ForwardRenderPipeline.uiCamera = cameras;
        return 0;
    }
}
