using Engine.Hosting;

namespace Engine.Tests;

/// <summary>A fresh headless world per test, with its persistent data in a temporary folder removed afterwards.</summary>
public abstract class EngineTest : IDisposable
{
    protected readonly string DataFolder = Path.Combine(Path.GetTempPath(), "engine-tests", Guid.NewGuid().ToString("N"));
    protected readonly HeadlessHost Host;
    readonly List<(LogType Type, string Text)> _logged = new();
    readonly Log.Handler _onLog;

    protected EngineTest()
    {
        Log.WriteToConsole = false;
        _onLog = (text, _, type) => { lock (_logged) _logged.Add((type, text)); };
        Log.MessageReceivedThreaded += _onLog;
        Host = new HeadlessHost(new EngineOptions { PersistentDataPath = DataFolder, ProductName = "Tests", Version = "2.5.1" });
    }

    protected World World => Host.World;

    /// <summary>Messages logged since the test began.</summary>
    protected List<(LogType Type, string Text)> Logged
    {
        get { lock (_logged) return _logged.ToList(); }
    }

    protected IEnumerable<string> Errors => Logged.Where(m => m.Type is LogType.Error or LogType.Exception).Select(m => m.Text);

    public virtual void Dispose()
    {
        Host.Dispose();
        Log.MessageReceivedThreaded -= _onLog;
        if (Directory.Exists(DataFolder)) Directory.Delete(DataFolder, recursive: true);
        GC.SuppressFinalize(this);
    }
}
