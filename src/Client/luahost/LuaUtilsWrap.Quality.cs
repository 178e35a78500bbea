using Client.Shell;
using Engine;
using Engine.Assets;
using Engine.Graphics;
using Engine.Lua;

namespace Client.LuaHost;

// Render quality: the quality object sets, the graphics tier, the shader level of detail, shader passes, the
// shader registry and the pipeline asset. The post-effect and down-sample entries keep no state.
public static partial class LuaUtilsWrap
{
    static partial void AddQualityGroup(Dictionary<string, LuaHostFunction> functions)
    {
        functions["ShaderFind"] = FindShader;
        functions["GetShaderFindAssets"] = GetShaderFindAssets;
        functions["SetShaderFindAssets"] = SetShaderFindAssets;
        functions["EnablePostEffect"] = EnablePostEffect;
        functions["ShaderHardWareTier"] = ShaderHardWareTier;
        functions["ShaderGlobalMaximumLOD"] = ShaderGlobalMaximumLOD;
        functions["GetShaderGlobalMaximumLOD"] = GetShaderGlobalMaximumLOD;
        functions["GetShaderHardWareTier"] = GetShaderHardWareTier;
        functions["GetEnablePostEffect"] = GetEnablePostEffect;
        functions["SetDownSampleRadio"] = SetDownSampleRadio;
        functions["SetShaderPassEnabled"] = SetShaderPassEnabled;
        functions["SetDefaultForward"] = SetDefaultForward;
        AddMeshFunctions(functions);
    }

    static int FindShader(LuaStack s)
    {
        string? name = s.CheckString(1, "ShaderFind");
        s.Push(name is null ? null : ShaderFind.Find(name));
        return 1;
    }

    static int GetShaderFindAssets(LuaStack s)
    {
        s.Push(ShaderFind.assets);
        return 1;
    }

    /// <summary>Hands the bundle (or nil, which changes nothing) to the registry, which registers its shaders.</summary>
    static int SetShaderFindAssets(LuaStack s)
    {
        ShaderFind.assets = s.CheckObject<AssetBundle>(1, "SetShaderFindAssets");
        return 0;
    }

    /// <summary>Reads its number and looks the main camera up; it changes nothing.</summary>
    static int EnablePostEffect(LuaStack s)
    {
        s.CheckNumber(1, "EnablePostEffect");
        _ = Camera.Main;
        return 0;
    }

    /// <summary>Keeps no state: always nil.</summary>
    static int GetEnablePostEffect(LuaStack s)
    {
        s.PushNil();
        return 1;
    }

    /// <summary>Reads its number and looks the main camera up; it changes nothing.</summary>
    static int SetDownSampleRadio(LuaStack s)
    {
        s.CheckNumber(1, "SetDownSampleRadio");
        _ = Camera.Main;
        return 0;
    }

    /// <summary>1 selects tier one, 2 tier two, any other number tier three.</summary>
    static int ShaderHardWareTier(LuaStack s)
    {
        GraphicsTiers.Active = NarrowInt(s.CheckNumber(1, "ShaderHardWareTier")) switch
        {
            1 => GraphicsTier.Tier1,
            2 => GraphicsTier.Tier2,
            _ => GraphicsTier.Tier3,
        };
        return 0;
    }

    static int GetShaderHardWareTier(LuaStack s)
    {
        s.Push((int)GraphicsTiers.Active + 1);
        return 1;
    }

    static int ShaderGlobalMaximumLOD(LuaStack s)
    {
        Shader.GlobalMaximumLOD = NarrowInt(s.CheckNumber(1, "ShaderGlobalMaximumLOD"));
        return 0;
    }

    static int GetShaderGlobalMaximumLOD(LuaStack s)
    {
        s.Push(Shader.GlobalMaximumLOD);
        return 1;
    }

    static int SetShaderPassEnabled(LuaStack s)
    {
        const string F = "SetShaderPassEnabled";
        CheckArgsCount(s, 3);
        Material material = s.CheckObject<Material>(1, F) ?? throw new ScriptUsageException("SetShaderPassEnabled: no material given");
        string pass = s.CheckString(2, F) ?? throw s.ArgumentError(2, F, "string");
        bool enabled = s.TypeOf(3) == LuaType.Boolean ? s.To<bool>(3) : throw s.ArgumentError(3, F, "boolean");
        material.SetShaderPassEnabled(pass, enabled);
        return 0;
    }

    /// <summary>Logs the asset, makes it the default pipeline asset, then hands it to the render-quality facade.</summary>
    static int SetDefaultForward(LuaStack s)
    {
        var asset = s.CheckObject<ForwardPipelineAsset>(1, "SetDefaultForward");
        Log.Info($"SetDefaultForward defaultPipeLineAsset:{asset}");
        RenderPipelineManager.DefaultAsset = asset;
        ForwardRenderManager.Instance.globalForwardAsset = asset;
        return 0;
    }
}
