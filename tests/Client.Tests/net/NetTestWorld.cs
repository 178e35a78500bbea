using System.Diagnostics;
using Client.Shell;
using Client.Tests.Shell;
using Engine;
using Engine.Hosting;
using Engine.Lua;

namespace Client.Tests.Net;

/// <summary>
/// A headless world with the entry component (which runs the scripts' requests) and a Lua machine with every
/// generated binding. The scripts' function <c>recorder(name)</c> makes a callback that appends each call to
/// <c>calls[name]</c>, with the real time of the call; <see cref="Calls"/> reads them back as text.
/// </summary>
public sealed class NetTestWorld : IDisposable
{
    const string Prelude = """
        calls = {}
        function describe(v)
          if type(v) == "userdata" then return lualink.typeof(v) or "userdata" end
          return tostring(v)
        end
        function recorder(name)
          calls[name] = {}
          return function(code, value, n)
            local list = calls[name]
            list[#list + 1] = { code = code, value = value, n = n, time = KestraEngine.Time.RealtimeSinceStartup }
          end
        end
        function summary(name)
          local parts = {}
          for i, c in ipairs(calls[name] or {}) do
            parts[i] = c.code .. ":" .. describe(c.value) .. (c.n and (":" .. c.n) or "")
          end
          return table.concat(parts, "|")
        end
        """;

    public NetTestWorld()
    {
        Engine.Log.WriteToConsole = false;
        Shell = new ShellTestWorld();
        var root = new SceneObject("DontDestory");
        Main = root.AddComponent<Client_Main>();
        Lua = new LuaState(new LuaStateOptions { OpenNativeModules = false });
        Client.LuaBindings.BindAll(Lua);
        Lua.DoString(Prelude);
    }

    public ShellTestWorld Shell { get; }
    public HeadlessHost Host => Shell.Host;
    public Client_Main Main { get; }
    public LuaState Lua { get; }

    /// <summary>The calls of one recorder: "code:value[:n]" joined by "|".</summary>
    public string Calls(string name) => Lua.DoString<string>($"return summary('{name}')") ?? "";

    public int CallCount(string name) => (int)Lua.DoString<double>($"return #(calls['{name}'] or {{}})");

    /// <summary>Frames whose length is the real time that passed, so the world's real clock keeps up with the servers.</summary>
    public void RunRealtime(Func<bool> done, double maxSeconds = 20)
    {
        var watch = Stopwatch.StartNew();
        double last = 0;
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > maxSeconds) throw new TimeoutException($"not done after {maxSeconds} s of real time");
            Thread.Sleep(5);
            double now = watch.Elapsed.TotalSeconds;
            Host.Tick((float)(now - last));
            last = now;
        }
    }

    /// <summary>Frames of <paramref name="dt"/> seconds as fast as they run (for waits in which no byte arrives).</summary>
    public void RunFast(Func<bool> done, float dt, int maxFrames = 1000) => Host.RunUntil(done, maxFrames, dt);

    public IReadOnlyList<string> Lines(LogType type) => Shell.Lines(type);

    public void Dispose()
    {
        Lua.Dispose();
        Shell.Dispose();
    }
}
