/*
 * Checks the application-wide facts and events: product name, version and folders, then pause,
 * focus, quit and low memory. Tests raise events through World.App and read the outcome from the
 * static App, the host, and the journal or error list.
 */
namespace Engine.Tests;

public sealed class AppTests : EngineTest
{
    [Fact]
    public void ReportsIdentityAndFolders()
    {
        Assert.Equal("Tests", App.ProductName);
        Assert.Equal("2.5.1", App.Version);
        Assert.Equal(AppPlatform.Linux, App.Platform);
        Assert.Equal(DataFolder, App.PersistentDataPath);
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "StreamingAssets"), App.StreamingAssetsPath);
        Assert.Equal(Path.Combine(DataFolder, "prefs.json"), World.Prefs.FilePath);
    }

    [Fact]
    public void PauseFocusAndQuitReachEnabledBehaviours()
    {
        Probe.Journal.Clear();
        Probe.Add(new SceneObject("a"), "a");
        Probe.Add(new SceneObject("b"), "b", enabled: false);
        // Adding the probes may write entries of its own, so the journal is emptied again before
        // the events.
        Probe.Journal.Clear();
        World.App.SetPaused(true);
        // Repeating the current state sends nothing; the journal holds a single "a.Pause".
        World.App.SetPaused(true);
        World.App.SetPaused(false);
        World.App.SetFocus(false);
        World.App.SetFocus(true);
        bool quitting = false;
        World.App.Quitting += () => quitting = true;
        App.Quit();
        Assert.Equal(["a.Pause", "a.Resume", "a.Blur", "a.Focus", "a.Quit"], Probe.Journal);
        Assert.True(quitting && App.IsQuitting && Host.QuitRequested);
    }

    [Fact]
    public void LowMemoryCanBeRaisedAndAFailingHandlerIsLogged()
    {
        int calls = 0;
        App.LowMemory += () => calls++;
        App.LowMemory += () => throw new InvalidOperationException("handler broke");
        // The call has to return normally although the second handler throws; the exception ends
        // up in the error log.
        World.App.RaiseLowMemory();
        Assert.Equal(1, calls);
        Assert.Contains(Errors, e => e.Contains("handler broke", StringComparison.Ordinal));
    }
}
