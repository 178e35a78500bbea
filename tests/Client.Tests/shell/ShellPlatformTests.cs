/*
 * Checks the desktop platform facade (package file reads, clipboard, exit), the restart command
 * and the crash reporter. Tests that involve Client_Main write the settings file first, because
 * adding the component already reads it. Results are then checked through the captured log, the
 * component's state and the files in the world's persistent-data folder.
 */
using System.Text;
using Client.Shell;
using Engine;
using Engine.Platform;

namespace Client.Tests.Shell;

/// <summary>The desktop platform facade and the crash reporter the entry component starts.</summary>
public sealed class ShellPlatformTests : IDisposable
{
    readonly ShellTestWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Package_files_are_read_from_the_installed_streaming_assets_and_never_outside_them()
    {
        _w.WriteStreaming("config/a.txt", "inside");
        // The file lies in the world's root, one level above streaming assets, so "../secret.txt"
        // leads to a file that exists and the refusal below cannot come from a missing one.
        File.WriteAllText(Path.Combine(_w.Root, "secret.txt"), "outside");
        var facade = PlatformSdkManager.PFSM_GetInstance();
        Assert.Same(facade, PlatformSdkManager.PFSM_GetInstance());

        // An absolute path below the streaming assets and a relative one both reach the same file.
        Assert.Equal("inside"u8.ToArray(), facade.PFSM_ReadApkFile(App.StreamingAssetsPath + "/config/a.txt"));
        Assert.Equal("inside", facade.PFSM_ReadApkAllText("config/a.txt"));
        // A missing file gives null from the text reader but an exception from the byte reader.
        Assert.Null(facade.PFSM_ReadApkAllText("config/none.txt"));
        Assert.Throws<FileNotFoundException>(() => facade.PFSM_ReadApkFile("config/none.txt"));
        // Climbing out, absolute paths elsewhere, a null character and an empty path are all
        // refused alike. The check looks for the exception name in the message, so the thrown type
        // itself may differ.
        foreach (string path in new[] { "../secret.txt", "config/../../secret.txt", Path.Combine(_w.Root, "secret.txt"), "/etc/passwd", "a\0b", "" })
            Assert.Contains("UnauthorizedAccessException", Assert.ThrowsAny<Exception>(() => facade.PFSM_ReadApkFile(path)).Message, StringComparison.Ordinal);
        Assert.Contains("ReadApkFile:config/a.txt", _w.Lines(LogType.Info));
        Assert.Contains("ReadApkAllText:config/a.txt", _w.Lines(LogType.Info));
    }

    [Fact]
    public void The_clipboard_the_fold_query_and_the_exit_go_to_the_desktop()
    {
        var facade = PlatformSdkManager.PFSM_GetInstance();
        facade.PFSM_CopyTextToClipboard("[9005] copied");
        Assert.Equal("[9005] copied", Clipboard.Text);
        Assert.False(facade.PFSM_IsFoldable());

        // The settings must exist before the component is added.
        _w.WriteStreaming(GameSetting.originalName, "{}");
        var main = new SceneObject("DontDestory").AddComponent<Client_Main>();
        Assert.False(main.isRealQuitApp);
        facade.PCSDK_GameExit();
        Assert.True(main.isRealQuitApp);
        Assert.Contains("PCSDK_GameExit", _w.Lines(LogType.Info));
    }

    [Fact]
    public void The_restart_command_is_this_process_executable_with_the_arguments_it_was_given()
    {
        var (file, arguments) = Client.Platform.Desktop.DesktopActivity.RestartCommand();
        Assert.Equal(Environment.ProcessPath, file);
        // The runtime's list ends with this program's own arguments; the command holds them in the same order.
        string[] own = Environment.GetCommandLineArgs()[1..];
        // The first entry of the process's own list is the program and is dropped above. Only the
        // tail is compared, because the command may start with further arguments: with 5 in the
        // command and 3 own, the first 2 are skipped.
        Assert.Equal(own, arguments.Skip(arguments.Count - own.Length));
    }

    [Fact]
    public void With_an_application_id_the_crash_reporter_records_logged_exceptions_into_the_persistent_data_folder()
    {
        _w.WriteStreaming(GameSetting.originalName, """{ "CrashReportId": "app-4711", "ResVersion": "resversion.txt" }""");
        new SceneObject("DontDestory").AddComponent<Client_Main>();
        // Both lines must appear once each and in this order.
        Assert.Equal(["InitCrashReportSDK:app-4711", "initCrashReport:app-4711"],
            _w.Lines(LogType.Info).Where(l => l.StartsWith("InitCrashReportSDK:", StringComparison.Ordinal) || l.StartsWith("initCrashReport:", StringComparison.Ordinal)));
        string file = Path.Combine(_w.PersistentData, CrashReporter.FolderName, CrashReporter.FileName);
        Assert.Equal(file, CrashReporter.ReportFile);

        // Logged first, so that the report shows that only the exception was recorded and not the
        // plain error.
        Log.Error("an error is not an exception");
        Log.Exception(new InvalidOperationException("the reporter keeps this"));
        string report = File.ReadAllText(file, Encoding.UTF8);
        // Starting the reporter already writes an info record, before any exception is logged.
        Assert.Contains("app app-4711 info Client_Main\nInit the bugly sdk", report);
        Assert.Contains("app app-4711 exception\n", report);
        Assert.Contains("the reporter keeps this", report);
        Assert.DoesNotContain("an error is not an exception", report);
    }

    [Fact]
    public void Without_an_application_id_or_in_review_mode_the_crash_reporter_stays_off()
    {
        _w.WriteStreaming(GameSetting.originalName, """{ "CrashReportId": "", "ResVersion": "resversion.txt" }""");
        new SceneObject("DontDestory").AddComponent<Client_Main>();
        Assert.Contains("initCrashReport buglyId is null", _w.Lines(LogType.Info));

        // Now an id is present, so only the review flag can keep the reporter off. Both values are
        // set in memory, after the first component has loaded the file.
        GameSetting.CrashReportId = "app-review";
        GameSetting.isShenheBuild = true;
        new SceneObject("entry").AddComponent<Client_Main>();
        Assert.DoesNotContain(_w.Lines(LogType.Info), l => l.Contains("app-review", StringComparison.Ordinal));
        // The folder's absence covers both halves of the test.
        Assert.False(Directory.Exists(Path.Combine(_w.PersistentData, CrashReporter.FolderName)));
    }
}
