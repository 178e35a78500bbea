using Client.Platform;
using Client.Platform.Desktop;
using Client.Tests.Shell;
using Engine;
using Engine.Hosting;

namespace Client.Tests.Platform;

/// <summary>
/// A shell test world with the Android class bridge of its world, every bridge call recorded as text, the
/// build's SDK credentials set, and frames run until the stand-ins' answers have arrived.
/// </summary>
public sealed class PlatformTestWorld : IDisposable
{
    public const string AppId = "2";
    public const string AppSecret = "duvuda";

    readonly List<JavaCall> _calls = new();

    public PlatformTestWorld(AppPlatform platform = AppPlatform.Android)
    {
        Shell = new ShellTestWorld(platform: platform);
        AppContext.SetData(PlatformBuildSettings.ZervaAppIdName, AppId);
        AppContext.SetData(PlatformBuildSettings.ZervaAppSecretName, AppSecret);
        Bridge = AndroidBridge.Current;
        Bridge.CallMade += call =>
        {
            lock (_calls) _calls.Add(call);
        };
        Desktop.Activity.Restart = () => Restarts++;
    }

    public ShellTestWorld Shell { get; }
    public HeadlessHost Host => Shell.Host;
    public AndroidBridge Bridge { get; }
    public DesktopClasses Desktop => Bridge.Desktop;
    public int Restarts { get; private set; }

    public IReadOnlyList<JavaCall> Calls
    {
        get { lock (_calls) return _calls.ToList(); }
    }

    /// <summary>The recorded calls of one kind as text ("Static com.x.Y.m(\"a\", 1)").</summary>
    public string[] CallTexts(params JavaCallKind[] kinds) =>
        Calls.Where(c => kinds.Length == 0 || kinds.Contains(c.Kind)).Select(c => c.ToString()).ToArray();

    public void ClearCalls()
    {
        lock (_calls) _calls.Clear();
    }

    /// <summary>Runs frames until the condition holds; fails with the frame count reached.</summary>
    public void RunUntil(Func<bool> done, string what, int maxFrames = 300)
    {
        for (int frame = 0; frame < maxFrames; frame++)
        {
            if (done()) return;
            Host.Tick();
            if (!done()) Thread.Sleep(1);
        }
        Assert.True(done(), $"{what}: not after {maxFrames} frames");
    }

    /// <summary>Lets every answer the stand-ins sent so far arrive: waits for their senders, then runs two frames.</summary>
    public void Settle(params StandInSender[] senders)
    {
        StandInSender[] all = senders.Length > 0 ? senders
            : [Desktop.AccountSdk.Sender, Desktop.AssistSdk.Sender, Desktop.Picker.Complete, Desktop.Picker.Failure, Desktop.Activity.PhotoCut];
        foreach (var sender in all) Assert.True(sender.Sent.Wait(TimeSpan.FromSeconds(10)));
        Host.RunFrames(2);
    }

    public IReadOnlyList<string> Lines(LogType type) => Shell.Lines(type);

    public IReadOnlyList<string> AllLines() => Shell.AllLines();

    public void Dispose() => Shell.Dispose();
}
