using Engine;
using Engine.Graphics;
using Engine.Lua;

namespace Client.LuaHost;

// The environment: the day/night controller, the quality object sets and the player's position.
public static partial class LuaUtilsWrap
{
    /// <summary>Where the day/night controller is looked for when the main camera's object has none.</summary>
    public const string SkyDemoPath = "scene/volume/skydemo";

    static void AddEnvironmentFunctions(Dictionary<string, LuaHostFunction> functions)
    {
        functions["UpdateGrass"] = UpdateGrass;
        functions["SetQualityLevels"] = SetQualityLevels;
        functions["UpdateTimeLine"] = UpdateTimeLine;
        functions["UpdateRain"] = UpdateRain;
        functions["StopRain"] = StopRain;
        functions["StopSnow"] = StopSnow;
        functions["UpdateSnow"] = UpdateSnowTime;
        functions["SkyPlay"] = UpdateSkyPlay;
    }

    static int UpdateGrass(LuaStack s)
    {
        CheckArgsCount(s, 3);
        DRMController.SetRolePosition(CheckVector(s, 1, "UpdateGrass"));
        return 0;
    }

    static int SetQualityLevels(LuaStack s)
    {
        CheckArgsCount(s, 1);
        int level = (int)s.CheckNumber(1, "SetQualityLevels");
        foreach (var setting in GameQualitySetting.GameQualityList.ToArray())
            if (EngineObject.IsAlive(setting)) setting.SetQualityLevel(level);
        return 0;
    }

    static int UpdateTimeLine(LuaStack s)
    {
        CheckArgsCount(s, 2);
        float time = (float)s.CheckNumber(1, "UpdateTimeLine");
        float duration = (float)s.CheckNumber(2, "UpdateTimeLine");
        FindSkyDemo()?.UpdateTimeLine(time, duration);
        return 0;
    }

    static int UpdateRain(LuaStack s)
    {
        CheckArgsCount(s, 1);
        float rain = (float)s.CheckNumber(1, "UpdateRain");
        FindSkyDemo()?.UpdateRainTime(rain, 0f);
        return 0;
    }

    static int UpdateSnowTime(LuaStack s)
    {
        CheckArgsCount(s, 1);
        float snow = (float)s.CheckNumber(1, "UpdateSnow");
        FindSkyDemo()?.UpdateSnowTime(snow, 0f);
        return 0;
    }

    static int StopRain(LuaStack s)
    {
        CheckArgsCount(s, 0);
        FindSkyDemo()?.StopRain();
        return 0;
    }

    static int StopSnow(LuaStack s)
    {
        CheckArgsCount(s, 0);
        FindSkyDemo()?.StopSnow();
        return 0;
    }

    /// <summary>Reads its number and looks the main camera up; it changes nothing.</summary>
    static int UpdateSkyPlay(LuaStack s)
    {
        CheckArgsCount(s, 1);
        s.CheckNumber(1, "SkyPlay");
        _ = Camera.Main;
        return 0;
    }

    /// <summary>The controller on the main camera's object, else the one on <see cref="SkyDemoPath"/>; null without a main camera.</summary>
    internal static SkyDemo? FindSkyDemo()
    {
        var camera = Camera.Main;
        if (camera is null) return null;
        return camera.GetComponent<SkyDemo>() ?? SceneObject.Find(SkyDemoPath)?.GetComponent<SkyDemo>();
    }
}
