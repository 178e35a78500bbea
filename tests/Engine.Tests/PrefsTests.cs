/*
 * Checks that preferences survive saving, damaged files, failed writes and process restarts. Tests
 * write through the current world's Prefs or a PrefsStore of their own, then open a new PrefsStore
 * on the same path, which shows what reached the disk and not what is still in memory. RunProbe
 * does the same across real processes. File errors are expected in the log and in Save's result,
 * not as exceptions.
 */
using System.Diagnostics;

namespace Engine.Tests;

public sealed class PrefsTests : EngineTest
{
    string PrefsFile => World.Prefs.FilePath;

    [Fact]
    public void ValuesRoundTripThroughTheFile()
    {
        Prefs.SetInt("level", 12);
        Prefs.SetFloat("volume", 0.1f);
        Prefs.SetString("name", "Ann \"the\" Bold / 名前");
        Prefs.SetString("temp", "x");
        Prefs.DeleteKey("temp");
        Assert.True(Prefs.Save());
        // No temporary file may remain beside the preferences once Save has succeeded.
        Assert.False(File.Exists(PrefsFile + ".tmp"));

        var reread = new PrefsStore(PrefsFile);
        Assert.Equal(12, reread.GetInt("level"));
        Assert.Equal(0.1f, reread.GetFloat("volume"));
        Assert.Equal("Ann \"the\" Bold / 名前", reread.GetString("name"));
        Assert.False(reread.HasKey("temp"));
        Assert.Equal(7, reread.GetInt("missing", 7));
        // The key exists but holds an integer, so reading it as a string gives the default and not
        // "12".
        Assert.Equal("dflt", reread.GetString("level", "dflt"));

        reread.DeleteAll();
        Assert.True(reread.Save());
        Assert.False(new PrefsStore(PrefsFile).HasKey("level"));
    }

    /// <summary>
    /// The cases are JSON cut off inside a string, valid JSON with a value of the wrong type, an
    /// array where an object is expected, and bytes that are not JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"level\": {\"i\": 12}, \"name\": {\"s\": \"Ann")]
    [InlineData("{\"level\": {\"i\": \"twelve\"}}")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\0\0\0\0")]
    public void ACorruptFileIsLoggedAndReadAsEmptyWhileTheWorldRuns(string content)
    {
        Directory.CreateDirectory(DataFolder);
        File.WriteAllText(PrefsFile, content);
        // The damaged content must be on disk before the store is built on it.
        var store = new PrefsStore(PrefsFile);
        var counter = new SceneObject("c").AddComponent<Counter>();

        Assert.False(store.HasKey("level"));
        Assert.Equal(-1, store.GetInt("level", -1));
        Assert.Contains(Errors, e => e.StartsWith("Prefs:", StringComparison.Ordinal) && e.Contains(PrefsFile, StringComparison.Ordinal));
        Host.RunFrames(3);
        Assert.Equal(3, counter.Updates);

        store.SetInt("level", 3);
        // A damaged file must not block later saves: the new content replaces it and reads back
        // normally.
        Assert.True(store.Save());
        Assert.Equal(3, new PrefsStore(PrefsFile).GetInt("level"));
    }

    [Fact]
    public void AFailedSaveIsLoggedAndKeepsTheChanges()
    {
        // A directory at the file's own path makes the write fail. Once it is removed, the second
        // Save runs without setting "k" again, so the value can only come from changes kept after
        // the failure.
        Directory.CreateDirectory(PrefsFile);
        Prefs.SetInt("k", 1);
        Assert.False(Prefs.Save());
        Assert.Contains(Errors, e => e.StartsWith("Prefs: could not save", StringComparison.Ordinal));
        Directory.Delete(PrefsFile);
        Assert.True(Prefs.Save());
        Assert.Equal(1, new PrefsStore(PrefsFile).GetInt("k"));
    }

    [Fact]
    public void PreferencesSurviveAProcessRestart()
    {
        string folder = Path.Combine(DataFolder, "restart");
        Assert.Equal("", RunProbe("write", folder));
        Assert.Equal("", RunProbe("write", folder));
        string read = RunProbe("read", folder);
        // The count reaches 2 only if the second writing process read what the first one saved.
        Assert.Equal("runs=2\nvolume=0.25\nplayer=Ядро «core» 1\ngone=False\n", read);
    }

    [Fact]
    public void ATruncatedFileLeavesTheNextProcessWithEmptyPreferences()
    {
        string folder = Path.Combine(DataFolder, "truncated");
        RunProbe("write", folder);
        string file = Path.Combine(folder, "prefs.json");
        var bytes = File.ReadAllBytes(file);
        // Half of the bytes leaves the JSON unfinished. The reading process must still exit
        // normally and print its fallback values.
        File.WriteAllBytes(file, bytes[..(bytes.Length / 2)]);
        Assert.Equal("runs=-1\nvolume=-1\nplayer=<none>\ngone=False\n", RunProbe("read", folder));
    }

    /// <summary>
    /// Runs the probe program from the test output folder in its own dotnet process and returns
    /// what it printed. A non-zero exit code fails the calling test, with the probe's error output
    /// in the message.
    /// </summary>
    static string RunProbe(string mode, string folder)
    {
        var probe = Path.Combine(AppContext.BaseDirectory, "PrefsProbe.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(probe);
        start.ArgumentList.Add(mode);
        start.ArgumentList.Add(folder);
        using var p = Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd();
        string error = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30_000), "the probe process did not finish");
        Assert.True(p.ExitCode == 0, $"probe {mode} exited with {p.ExitCode}: {error}");
        return output;
    }

    sealed class Counter : Behaviour
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }
}
