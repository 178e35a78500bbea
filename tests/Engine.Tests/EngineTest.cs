using Engine.Hosting;
using TestSupport;

namespace Engine.Tests;

/// <summary>A fresh headless world per test, with its persistent data in a temporary folder removed afterwards.</summary>
public abstract class EngineTest : IDisposable
{
    protected string DataFolder { get; } = Path.Combine(Path.GetTempPath(), "engine-tests", Guid.NewGuid().ToString("N"));
    protected HeadlessHost Host { get; }
    readonly LogCapture _log = new();

    protected EngineTest()
    {
        Log.WriteToConsole = false;
        Host = new HeadlessHost(new EngineOptions { PersistentDataPath = DataFolder, ProductName = "Tests", Version = "2.5.1" });
    }

    protected World World => Host.World;

    /// <summary>Messages logged since the test began.</summary>
    protected List<(LogType Type, string Text)> Logged => _log.Messages;

    protected IEnumerable<string> Errors => _log.Errors;

    public virtual void Dispose()
    {
        Host.Dispose();
        _log.Dispose();
        if (Directory.Exists(DataFolder)) Directory.Delete(DataFolder, recursive: true);
        GC.SuppressFinalize(this);
    }
}
