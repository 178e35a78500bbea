using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine.Lua;

namespace Features.Bench;

/// <summary>
/// Each call the scripts make on the render-quality facade, from Lua through its generated binding, against a raw
/// managed function registered into the same machine and called with the same arguments (it returns at once:
/// the cost of crossing into managed code and back). Rounds alternate an empty loop, the baseline and the measured loop;
/// each figure is the best round's time per call less the best empty loop's. The facade acts on the scene
/// the frames were measured in ("scene/volume", the active pipeline asset, the main camera), so the calls that
/// walk the volume profiles or the renderer's features do their real work.
/// </summary>
public static unsafe class FacadeCalls
{
    const int Calls = 20_000, Rounds = 9;

    static readonly (string Call, string Arguments)[] s_cases =
    [
        ("ForwardRenderManager.Instance", ""),
        ("m.m_BloomSetting", "m"),
        ("m:UpdateSceneVolumeProfile()", "m"),
        ("m:SetupVolumetricLight(true)", "m, true"),
        ("m:SetupDepthOfField(true)", "m, true"),
        ("m:SetupDepthOfFieldBokeh(true, 10, 4, 150)", "m, true, 10, 4, 150"),
        ("m:SetupDepthOfFieldGaussian(true, 20, 40, 1.5)", "m, true, 20, 40, 1.5"),
        ("m:SetupBloom(true, 0)", "m, true, 0"),
        ("m:SetupWaterWave(true)", "m, true"),
        ("m:SetupToneMapping(true)", "m, true"),
        ("m:SetupColorAdjustments(true)", "m, true"),
        ("m:SetupGray(false)", "m, false"),
        ("m:SetupSeparableSubsurfaceScatter(false)", "m, false"),
        ("m:SetupZoomBlur(false)", "m, false"),
        ("m:SetupZoomBlur(0)", "m, 0"),
        ("m:SetupZoomBlur(false, 0, 5, 1)", "m, false, 0, 5, 1"),
        ("m:SetupShadowResolution(2)", "m, 2"),
        ("m:SetupMaxAdditionalLightsCount(4)", "m, 4"),
        ("m:SetupRenderScale(1)", "m, 1"),
        ("m:SetupMsaaQuality(1)", "m, 1"),
        ("m:SetupShadowEnabled(true)", "m, true"),
        ("m:SetupSupportsSoftShadows(true)", "m, true"),
        ("m:SetupSupportColorTexture(true)", "m, true"),
        ("m:SetupSupportDepthTexture(true)", "m, true"),
        ("m:SetupMainLightShadowCascadeCount(2)", "m, 2"),
        ("m:SetupMainLightShadowDistance(40)", "m, 40"),
        ("m:SetupGrabTexture(true)", "m, true"),
        ("m:SetupSMAAQuality(0)", "m, 0"),
        ("m:SetupTAAQuality(0)", "m, 0"),
        ("m:SetupSupportsHDR(true)", "m, true"),
        ("m:SetupSupportsAO(false)", "m, false"),
        ("m:SetupSupportPostProcessing(true)", "m, true"),
        ("m:StartZoom(1, 0.5)", "m, 1, 0.5"),
    ];

    [UnmanagedCallersOnly]
    static int Raw(IntPtr state, IntPtr context) => 0;

    public static void Run()
    {
        using var lua = new LuaState(new LuaStateOptions { OpenNativeModules = false });
        Client.LuaBindings.BindAll(lua);
        lua.Register("raw", &Raw);
        const string Locals = "local m, raw = ForwardRenderManager.Instance, raw ";
        var empty = lua.LoadString($"{Locals}for i = 1, {Calls} do end", "empty");
        var rows = new List<(string Call, double Lua, double Raw, double Bytes)>();
        foreach (var (call, arguments) in s_cases)
        {
            using var measured = lua.LoadString($"{Locals}for i = 1, {Calls} do local r = {call} end", call);
            using var baseline = lua.LoadString($"{Locals}for i = 1, {Calls} do local r = raw({arguments}) end", "raw " + call);
            measured.Call();
            baseline.Call();
            double bestEmpty = double.MaxValue, bestLua = double.MaxValue, bestRaw = double.MaxValue;
            long bytes = long.MaxValue;
            for (int round = 0; round < Rounds; round++)
            {
                bestEmpty = Math.Min(bestEmpty, Time(empty, out _));
                bestRaw = Math.Min(bestRaw, Time(baseline, out _));
                bestLua = Math.Min(bestLua, Time(measured, out long allocated));
                bytes = Math.Min(bytes, allocated);
                lua.Collect();
                GC.Collect();
            }
            rows.Add((call, (bestLua - bestEmpty) / Calls, (bestRaw - bestEmpty) / Calls, bytes / (double)Calls));
        }

        Console.WriteLine($"Render-quality facade from Lua, ns per call (best of {Rounds} rounds of {Calls:N0}, less the best empty loop, JIT compiler off)");
        Console.WriteLine();
        Console.WriteLine("| call | facade ns | raw registered function ns | x raw | managed bytes per call |");
        Console.WriteLine("|---|---:|---:|---:|---:|");
        foreach (var r in rows)
            Console.WriteLine($"| `{r.Call}` | {r.Lua:F0} | {r.Raw:F0} | {r.Lua / r.Raw:F1} | {r.Bytes:F1} |");
    }

    /// <summary>Nanoseconds of one call of <paramref name="loop"/>, and the managed bytes it allocated on this thread.</summary>
    static double Time(LuaFunction loop, out long allocated)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        loop.Call();
        long t1 = Stopwatch.GetTimestamp();
        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        return (t1 - t0) * 1e9 / Stopwatch.Frequency;
    }
}
