using Engine.Lua;

namespace Client.LuaHost;

/// <summary>
/// The hand-written script library "LuaUtils": one global table of native functions registered into every
/// machine, in <see cref="RegistrationOrder"/>. Each function group fills the table of functions from its
/// own file (the <c>Add...Group</c> methods); a failure inside a function reaches the calling script as a
/// script error.
/// </summary>
public static partial class LuaUtilsWrap
{
    public const string LibraryName = "LuaUtils";

    /// <summary>The Lua names in the order they are registered.</summary>
    public static readonly IReadOnlyList<string> RegistrationOrder =
    [
        "SetSdfPoolOpen", "SetEnableColor", "SetHeadMeterial", "SetCanvasLayer", "AddNavMeshAgent", "SetLayers",
        "SetUIIsActive", "SetUILayerTag", "SetParent", "AddChild", "SetObjPos", "SetObjLocalPos", "GetObjPos",
        "GetObjPosV", "GetObjLocalPos", "GetObjLocalPosV", "AddObjPos", "AddObjLocalPos", "SetObjRotation",
        "SetObjLocalRotation", "GetObjLocalRotation", "GetObjRotation", "SetObjLocalScale", "GetObjLocalScale",
        "GetChild", "SetEnableView", "IsNull", "UpdateGrass", "SystemGC", "ShaderFind", "GetShaderFindAssets",
        "SetShaderFindAssets", "SetDropDownOptions", "SetSdfDropDownOptions", "GetScreenResolution", "UserMd5",
        "GetDeviceId", "Shatter", "GetAgentLayer", "GetApplicationCurrentDirectory", "AddFollowBone", "Raycast",
        "RaycastBoxCastNonAlloc", "RaycastSimple", "RaycastPos", "NeedHouseTopCheck", "RaycastAllHouseTop",
        "FindClosestEdge", "SamplePosition", "SamplePositionXZ", "SetCanvasSortingOrder", "SetCanvasSortingOrderInParent",
        "IsFocusOnInputText", "GetAudioClipLength", "AddAttachComponent", "OpenLogConsole", "GetCurrentNetStatus",
        "LoadPb", "WriteFileText", "RestartLuaClient", "RestartGame", "SearchHierarchyForTransform",
        "HasTransformHierarchy", "AnimatorReBind", "CheckClickObjChild", "AddUIFxSort", "DisposeUIFxSort", "DrawSector",
        "EnablePostEffect", "ShaderHardWareTier", "ShaderGlobalMaximumLOD", "GetShaderGlobalMaximumLOD",
        "GetShaderHardWareTier", "GetEnablePostEffect", "SetQualityLevels", "GetGameSettingData", "FlockScare",
        "HasChild", "DeleteFilesInDiretory", "SetDownSampleRadio", "BakeMesh", "ChangeClothColor", "ChangeHairColor",
        "SetShaderPassEnabled", "CreateDelegateBy", "ShowErrorAndRestartApp", "DestoryRepairClientView", "ReBuildFont",
        "LogGC", "SetFaceIK", "SetDefaultTmp", "SetDefaultTmpList", "ResetHitCacheBuffer", "GetSurface",
        "GetFarSurface", "GetNearSurface", "BufferBlockCopy", "GetFileMd5", "GetMd5", "TransformHashByte",
        "FindGameObjectPath", "GetUniqueMd5Str", "ReadAllBytes", "ReadAllText", "ShowFps", "UnGZip", "ShowProxima",
        "UpdateTimeLine", "UpdateRain", "StopRain", "StopSnow", "UpdateSnow", "SkyPlay", "OptimeClearLuaRef",
        "OptimePrintLuaPool", "GCMode", "TestVorpaHotCode", "ForceCrash", "SetDefaultForward", "PrintEnumName",
        "CreateV3List", "GetV3ArrXYZ", "AddCube", "UpdateUICamera", "CheckPackedState",
    ];

    static readonly Lazy<Dictionary<string, LuaHostFunction>> s_functions = new(CollectFunctions);

    /// <summary>The Lua names that have a function in this build, in registration order.</summary>
    public static IEnumerable<string> RegisteredNames => RegistrationOrder.Where(s_functions.Value.ContainsKey);

    /// <summary>Opens the global table "LuaUtils" (creating it when absent) and stores the functions in registration order.</summary>
    public static void Register(LuaState state)
    {
        if (state.GetTable(LibraryName) is { } existing) existing.Dispose();
        else
        {
            using LuaTable table = state.NewTable();
            state.SetGlobal(LibraryName, table);
        }
        var functions = s_functions.Value;
        foreach (string name in RegistrationOrder)
            if (functions.TryGetValue(name, out var function)) state.Register(LibraryName + "." + name, function);
    }

    /// <summary>For a function that takes exactly <paramref name="count"/> arguments: raises "no overload for method takes '{0}' arguments" otherwise.</summary>
    public static void CheckArgsCount(LuaStack stack, int count)
    {
        if (stack.Count != count) throw new ScriptUsageException($"no overload for method takes '{stack.Count}' arguments");
    }

    static Dictionary<string, LuaHostFunction> CollectFunctions()
    {
        var functions = new Dictionary<string, LuaHostFunction>(StringComparer.Ordinal);
        AddTransformGroup(functions);
        AddSystemGroup(functions);
        AddPhysicsGroup(functions);
        AddUIGroup(functions);
        AddQualityGroup(functions);
        AddCameraFunctions(functions);
        AddEnvironmentFunctions(functions);
        foreach (string name in functions.Keys)
            if (!RegistrationOrder.Contains(name)) throw new InvalidOperationException($"LuaUtilsWrap: '{name}' has no place in the registration order");
        return functions;
    }

    /// <summary>Frame, transforms and hierarchy.</summary>
    static partial void AddTransformGroup(Dictionary<string, LuaHostFunction> functions);

    /// <summary>Files, hashes, system, restart and debugging.</summary>
    static partial void AddSystemGroup(Dictionary<string, LuaHostFunction> functions);

    /// <summary>Ray casts, ground surfaces and navigation.</summary>
    static partial void AddPhysicsGroup(Dictionary<string, LuaHostFunction> functions);

    /// <summary>UI layers, canvases and text.</summary>
    static partial void AddUIGroup(Dictionary<string, LuaHostFunction> functions);

    /// <summary>Quality, shaders, meshes and environment.</summary>
    static partial void AddQualityGroup(Dictionary<string, LuaHostFunction> functions);
}
