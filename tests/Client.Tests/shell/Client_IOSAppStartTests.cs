/*
 * Plays the first launch of an installed package: Zip() and Files() fill the streaming assets
 * folder, Scene() builds the loading screen beside a disabled entry component, and
 * RunUntilHandedOver() ticks until the screen enables that entry or reports an error. Unpacked
 * files are expected in InApps, and a stamp in the preferences marks a finished unpacking.
 * NewLaunch() replaces the world but keeps the folder, which is how a second start of the same
 * package is tested. The zip and python3 programs have to be installed.
 */
using Client.Shell;
using Engine;
using Engine.Graphics;
using Engine.Platform;
using Engine.UI;
using Tool = Client.Tests.Net.Tool;

namespace Client.Tests.Shell;

/// <summary>
/// The first-launch loading screen: the developer switch file, the loading picture, and the unpacking of archives
/// made by the real zip tool into the persistent data folder, with progress, the stamp and the hand-over.
/// </summary>
public sealed class Client_IOSAppStartTests : IDisposable
{
    const string Suffix = "Qx7#p";
    /// <summary>
    /// The status text up to the number; a finished run appends "100%)". It tells the player that
    /// high-definition resources are being unpacked without using mobile data.
    /// </summary>
    const string Progress = "正在解压高清资源，不消耗流量(";

    /// <summary>
    /// A random folder name keeps tests apart. It is owned by this class and not by the world,
    /// because it has to outlive the world when a second launch follows.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "client-tests", "appstart-" + Guid.NewGuid().ToString("N"));
    readonly List<ShellTestWorld> _worlds = new();
    ShellTestWorld _world = null!;

    public Client_IOSAppStartTests()
    {
        Log.WriteToConsole = false;
        // The client looks the password suffix up in this process-wide setting, so it has to be
        // there before any unpacking starts, and Dispose clears it again.
        AppContext.SetData(ShellBuildSettings.ZipMimaName, Suffix);
        NewLaunch();
    }

    public void Dispose()
    {
        AppContext.SetData(ShellBuildSettings.ZipMimaName, null);
        // Worlds already replaced by NewLaunch are in this list too and are disposed a second
        // time, so ShellTestWorld.Dispose has to bear repeated calls.
        foreach (var w in _worlds) w.Dispose();
        // Removing the folder is a courtesy: a file still held open must not fail a test that has
        // passed.
        try { Directory.Delete(_root, true); }
        catch (IOException) { }
    }

    string Sa => _world.StreamingAssets;
    string InApps => Path.Combine(_world.PersistentData, "InApps");
    string Work => Path.Combine(_root, "work");

    void NewLaunch()
    {
        // The old world goes first, so that two of them are not active over the same folder.
        _world?.Dispose();
        _world = new ShellTestWorld(root: _root, keepFiles: true);
        _worlds.Add(_world);
        Files(Sa, ("gamesetting.json", """{ "engineCode": 1, "Develop": 2 }"""));
    }

    // The start scene: an inactive-started entry component under "DontDestory", and the loading screen.
    static (Client_IOSAppStart Start, Client_Main Main, SceneObject Screen) Scene(string? archive = null, params string[] subArchives)
    {
        // Without an archive name the settings stay as the world made them, which is the case of a
        // build with plain resources.
        if (archive is not null)
        {
            GameSetting.iosZipFileName = archive;
            GameSetting.subZipFiles = subArchives.ToList();
        }
        var root = new SceneObject("DontDestory");
        // The fields have to be set before the component wakes. It is also disabled, so that its
        // becoming enabled later can be read as the hand-over.
        root.SetActive(false);
        var main = root.AddComponent<Client_Main>();
        main.Enabled = false;
        main.Develop = GameDevelop.Publish;
        main.LoadByResource = true;
        root.SetActive(true);

        var screen = new SceneObject("loading");
        // The screen begins hidden so that a test can see the loading component show it; that
        // happens as soon as the holder is activated, before the first tick.
        screen.SetActive(false);
        var holder = new SceneObject("IOSAppStart");
        holder.SetActive(false);
        var start = holder.AddComponent<Client_IOSAppStart>();
        start.rootObj = screen;
        start.text = new SceneObject("progress").AddComponent<Text>();
        start.bg = new SceneObject("bg").AddComponent<RawImage>();
        holder.SetActive(true);
        return (start, main, screen);
    }

    static void Files(string folder, params (string Name, string Text)[] files)
    {
        foreach (var (name, text) in files)
        {
            string path = Path.Combine(folder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
    }

    // An archive of the named files made by "zip -P" with the password the client builds from the archive's name.
    void Zip(string archive, string? password, params (string Name, string Text)[] files) => Zip(archive, password, null, files);

    void Zip(string archive, string? password, DateTime? modified, params (string Name, string Text)[] files)
    {
        // One source folder per archive, since zip packs the whole folder and files of another
        // archive would slip in.
        string src = Path.Combine(Work, archive + ".src");
        Files(src, files);
        if (modified is { } time)
            foreach (var (name, _) in files) File.SetLastWriteTime(Path.Combine(src, name), time);
        var args = new List<string> { "-qr" };
        if (password is not null) args.AddRange(["-P", password]);
        args.Add(Path.Combine(Sa, archive));
        args.Add(".");
        // Zip runs inside the source folder on ".", so entry names are relative to it, such as
        // config/one.txt.
        Tool.Run(src, "zip", [.. args]);
    }

    void RunUntilHandedOver(Client_IOSAppStart start)
    {
        // Stops when the component disables itself, when an error appears, or after 400 rounds, so
        // a hang turns into a failed assertion.
        for (int i = 0; i < 400 && start.Enabled && start.errorMsg.Length == 0; i++)
        {
            _world.Host.Tick(0.05f);
            if (start.unZipComplete || start.errorMsg.Length > 0) continue;
            // A tick advances game time but takes hardly any real time. The pause lets unpacking
            // that runs beside the frames move on; once it is complete or has failed, no more
            // waiting is needed.
            Thread.Sleep(5);
        }
        _world.Host.RunFrames(2, 0.05f);
    }

    [Fact]
    public void A_build_with_plain_resources_hands_over_at_its_start_and_copies_nothing()
    {
        var (start, main, screen) = Scene();
        Assert.True(screen.ActiveSelf);
        Assert.False(main.Enabled);

        _world.Host.Tick();

        Assert.True(main.Enabled);
        Assert.False(start.Enabled);
        Assert.True(screen.IsDestroyed);
        Assert.False(Directory.Exists(InApps));
        Assert.False(Prefs.HasKey(Client_IOSAppStart.ExtractZip_Complete));
    }

    [Fact]
    public void Archives_made_with_zip_P_are_unpacked_with_their_name_and_the_suffix_as_password_once_per_package()
    {
        Files(Sa, ("readme.txt", "plain"));
        // The main archive has a password the client does not build, and the run still ends
        // without an error, so its content is not unpacked.
        Zip("main.zip", "other", ("stamp.txt", "the package"));
        var entryTime = new DateTime(2020, 5, 1, 12, 30, 0, DateTimeKind.Local);
        Zip("res1.zip", "res1.zip" + Suffix, entryTime, ("config/one.txt", "first archive"), ("two.txt", "second file"));
        Zip("data.pak", "data.pak" + Suffix, ("config/three.txt", "from the pak"));
        var (start, main, screen) = Scene("main.zip", "res1.zip", "data.pak");

        _world.Host.Tick(0.05f);
        Assert.Equal(5, start.zipFileCount);
        RunUntilHandedOver(start);

        Assert.Equal("", start.errorMsg);
        Assert.Equal(Progress + "100%)", start.text!.Value);
        Assert.Equal("first archive", File.ReadAllText(Path.Combine(InApps, "config/one.txt")));
        Assert.Equal("from the pak", File.ReadAllText(Path.Combine(InApps, "config/three.txt")));
        Assert.Equal("plain", File.ReadAllText(Path.Combine(InApps, "readme.txt")));
        Assert.True(File.Exists(Path.Combine(InApps, "gamesetting.json")));
        // Plain files are copied along, but the listed archives are not: their contents have been
        // unpacked and a copy would take the space twice.
        Assert.False(File.Exists(Path.Combine(InApps, "data.pak")));
        Assert.False(File.Exists(Path.Combine(InApps, "res1.zip")));
        // Zip entries keep local time in steps of two seconds, so an exact match cannot be
        // expected.
        Assert.InRange((File.GetLastWriteTime(Path.Combine(InApps, "two.txt")) - entryTime).Duration(), TimeSpan.Zero, TimeSpan.FromSeconds(2));
        // The stamp is 32 hexadecimal digits followed by the version 1.0.0.
        Assert.Matches("^[0-9a-f]{32}1.0.0$", Prefs.GetString(Client_IOSAppStart.ExtractZip_Complete));
        Assert.True(main.Enabled);
        Assert.True(screen.IsDestroyed);
        Assert.Contains("startUnzip：" + Client_IOSAppStart.GetZipFilePath("res1.zip"), _world.Lines(LogType.Info));
        Assert.DoesNotContain(_world.AllLines(), l => l.Contains(Suffix, StringComparison.Ordinal));

        // Same folder and same archives, so the stamp still fits. The edited file would lose its
        // text if anything were unpacked again.
        NewLaunch();
        File.WriteAllText(Path.Combine(InApps, "two.txt"), "changed since");
        (start, main, _) = Scene("main.zip", "res1.zip", "data.pak");
        _world.Host.Tick();
        Assert.True(main.Enabled);
        Assert.Equal("changed since", File.ReadAllText(Path.Combine(InApps, "two.txt")));
        Assert.DoesNotContain(_world.AllLines(), l => l.StartsWith("startUnzip", StringComparison.Ordinal));
    }

    [Fact]
    public void A_wrong_password_stops_the_start_up_with_the_init_error_and_no_stamp_even_after_a_good_archive()
    {
        Zip("main.zip", null, ("stamp.txt", "the package"));
        Zip("good.zip", "good.zip" + Suffix, ("good.txt", "fine"));
        // Classic zip encryption lets a small share of wrong passwords through its first check,
        // and these are noticed when the data is read. So the test asks for some text after the
        // error's prefix, not for a particular one.
        Zip("bad.zip", "not the password", ("big.txt", new string('x', 200_000)));
        var (start, main, screen) = Scene("main.zip", "good.zip", "bad.zip");

        RunUntilHandedOver(start);
        // A few more frames show that the failure is lasting: the entry stays disabled and the
        // screen stays up.
        _world.Host.RunFrames(3, 0.2f);

        Assert.StartsWith("初始化失败", start.errorMsg);
        Assert.True(start.errorMsg.Length > "初始化失败".Length, start.errorMsg);
        Assert.Equal(start.errorMsg, start.text!.Value);
        Assert.Contains(start.errorMsg, _world.Lines(LogType.Error));
        Assert.Equal("fine", File.ReadAllText(Path.Combine(InApps, "good.txt")));
        Assert.False(File.Exists(Path.Combine(InApps, "big.txt")));
        // The wildcard also catches a partly written file under a temporary name.
        Assert.Empty(Directory.GetFiles(InApps, "*big*", SearchOption.AllDirectories));
        Assert.False(Prefs.HasKey(Client_IOSAppStart.ExtractZip_Complete));
        Assert.False(main.Enabled);
        Assert.False(screen.IsDestroyed);
        Assert.DoesNotContain(_world.AllLines(), l => l.Contains(Suffix, StringComparison.Ordinal));
    }

    [Fact]
    public void Entries_that_climb_out_or_are_rooted_are_refused_and_logged_and_write_nothing_outside()
    {
        string outside = Path.Combine(_root, "abs-" + Guid.NewGuid().ToString("N") + ".txt");
        Zip("main.zip", null, ("stamp.txt", "the package"));
        Directory.CreateDirectory(Work);
        // Python writes the entry names just as given, which the zip tool would not do for
        // climbing or rooted paths. The first argument is the archive, the others are the names.
        Tool.Run(Work, "python3", "-c",
            "import sys, zipfile\nwith zipfile.ZipFile(sys.argv[1], 'w') as z:\n    for n in sys.argv[2:]: z.writestr(zipfile.ZipInfo(n), 'entry ' + n)\n",
            Path.Combine(Sa, "evil.zip"), "../evil.txt", outside, "C:/drive.txt", "fine.txt");
        var (start, main, _) = Scene("main.zip", "evil.zip");

        RunUntilHandedOver(start);

        Assert.True(main.Enabled);
        Assert.Equal("entry fine.txt", File.ReadAllText(Path.Combine(InApps, "fine.txt")));
        // InApps lies directly in the persistent data folder, so "../evil.txt" would have landed
        // here.
        Assert.False(File.Exists(Path.Combine(_world.PersistentData, "evil.txt")));
        Assert.False(File.Exists(outside));
        // The complete list also shows that neither main.zip nor its stamp.txt ends up in the
        // folder. The three refused entries do not stop fine.txt or the hand-over.
        Assert.Equal(["fine.txt", "gamesetting.json"], Directory.GetFiles(InApps, "*", SearchOption.AllDirectories).Select(Path.GetFileName).Order());
        var refused = _world.Lines(LogType.Error).Where(l => l.StartsWith("Client_IOSAppStart: refused the entry", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, refused.Count);
    }

    [Fact]
    public void The_switch_file_turns_on_debugging_and_the_developer_page_and_a_packaged_picture_replaces_the_loading_image()
    {
        Files(Sa, (Client_IOSAppStart.LogEnableFile, "log on\nIsShowClientSelect\n"));
        // Four by two pixels of four bytes each; the unusual size identifies the picture when the
        // texture is checked.
        var picture = new RgbaImage(4, 2, Enumerable.Repeat((byte)200, 4 * 2 * 4).ToArray());
        Screenshot.WritePng(picture, Path.Combine(Sa, "loading.png"));

        var (start, main, screen) = Scene();

        // No tick has run yet: the switch file and the picture take effect while the loading
        // component wakes, ahead of the entry's own start.
        Assert.True(main.HasDebug);
        Assert.True(main.HasLogConsole);
        Assert.Equal(1, Prefs.GetInt("debug_isShowClientSelect"));
        Assert.Contains("Exists logenable.txt", _world.Lines(LogType.Info));
        var texture = Assert.IsType<Texture2D>(start.bg!.Texture);
        Assert.Equal((4, 2), (texture.Width, texture.Height));
        Assert.True(screen.ActiveSelf);
    }

    /// <summary>
    /// The fraction is cut, not rounded, and held at 100: 2 of 3 is 66, and 4 of 3 would be 133. A
    /// total of 0 gives 0 instead of a division error. In the last row 1,000,000,000 times 100
    /// exceeds an int, so the product needs a wider type to arrive at 66.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 3, 33)]
    [InlineData(2, 3, 66)]
    [InlineData(3, 3, 100)]
    [InlineData(4, 3, 100)]
    [InlineData(1_000_000_000, 1_500_000_000, 66)]
    public void Progress_is_the_whole_percentage_and_nothing_to_do_is_zero(int done, int total, int percent) =>
        Assert.Equal(percent, Client_IOSAppStart.Percent(done, total));
}
