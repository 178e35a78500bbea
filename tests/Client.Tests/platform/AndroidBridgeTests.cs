using Client.Platform;
using Engine;

namespace Client.Tests.Platform;

/// <summary>The desktop Android class bridge: calls by class name, objects and their release, messages to scene objects, the UI thread.</summary>
public sealed class AndroidBridgeTests : IDisposable
{
    readonly PlatformTestWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Keeps the thread id beside the text, so a test can prove that delivery happened on the main
    /// thread even when the send came from elsewhere.
    /// </summary>
    sealed class Receiver : Behaviour
    {
        public List<(string Text, int Thread)> Got { get; } = new();

        public void OnMessage(string text) => Got.Add((text, Environment.CurrentManagedThreadId));

        /// <summary>
        /// Takes the same single string as OnMessage but throws, which shows what a failing
        /// receiver does to the messages queued behind it.
        /// </summary>
        public void Fails(string text) => throw new InvalidOperationException("receiver broke on " + text + " after " + Got.Count);
    }

    sealed class OtherReceiver : Behaviour
    {
        public List<string> Got { get; } = new();

        public void OnMessage(string text) => Got.Add(text);
    }

    [Fact]
    public void Calls_reach_the_desktop_classes_by_name_and_are_recorded_with_their_arguments()
    {
        var uri = new JavaClass(AndroidClassNames.Uri).CallStatic<JavaObject>("parse", "package:com.tarvo.drusk")!;
        using (var intent = new JavaObject(AndroidClassNames.Intent, "android.settings.APPLICATION_DETAILS_SETTINGS", uri))
        {
            // addFlags hands back a second wrapper around the same peer. Each wrapper is released
            // on its own, which is why the expected list below holds two Release lines for the one
            // intent.
            using var same = intent.Call<JavaObject>("addFlags", 0x10000000)!;
            Assert.Same(intent.Peer, same.Peer);
        }
        uri.Dispose();
        using (var activity = _w.Bridge.GetCurrentActivity())
            Assert.False(activity.Call<bool>("isFoldable", activity));

        // Arguments are rendered by kind: strings in quotes, numbers in decimal (0x10000000
        // becomes 268435456) and objects by their class name. The comparison is exact, so an
        // extra, missing or reordered call or release fails the test.
        Assert.Equal([
            "Static android.net.Uri.parse(\"package:com.tarvo.drusk\")",
            "New android.content.Intent(\"android.settings.APPLICATION_DETAILS_SETTINGS\", android.net.Uri)",
            "Instance android.content.Intent.addFlags(268435456)",
            "Release android.content.Intent",
            "Release android.content.Intent",
            "Release android.net.Uri",
            "CurrentActivity com.tarvo.drusk.DruskKestraActivity",
            "Instance com.tarvo.drusk.DruskKestraActivity.isFoldable(com.tarvo.drusk.DruskKestraActivity)",
            "Release com.tarvo.drusk.DruskKestraActivity",
        ], _w.CallTexts());
        // Releasing is final: a later call through the wrapper throws instead of reaching the
        // class.
        Assert.True(uri.IsReleased);
        Assert.Throws<ObjectDisposedException>(() => uri.Call<string>("toString"));
    }

    [Fact]
    public void Missing_classes_methods_and_mismatched_arguments_fail_as_the_Android_side_would()
    {
        var missing = Assert.Throws<JavaException>(() => new JavaClass("com.nowhere.Nothing").CallStatic("run"));
        Assert.Equal("java.lang.ClassNotFoundException: com.nowhere.Nothing", missing.Message);
        var noMethod = Assert.Throws<JavaException>(() => new JavaClass(AndroidClassNames.SdkBridge).CallStatic("fly"));
        Assert.Equal("java.lang.NoSuchMethodError: com.tarvo.kestraplugins.TarvoSdkBridge.fly", noMethod.Message);
        // The method exists here but is given an argument it does not accept, so the error is
        // IllegalArgumentException and not the NoSuchMethodError of the case above.
        var arity = Assert.Throws<JavaException>(() => new JavaClass(AndroidClassNames.SdkBridge).CallStatic("login", "extra"));
        Assert.Contains("IllegalArgumentException", arity.Message);
        using var activity = _w.Bridge.GetCurrentActivity();
        Assert.Throws<JavaException>(() => activity.Call<int>("CutPhoto", "big"));
        // a failure inside the Android code reaches the caller as an Android failure too
        Assert.Throws<JavaException>(() => activity.Call<byte[]>("ReadApkFile", "../outside.txt"));
        // Failed calls are recorded as well: run, fly, login, CutPhoto and ReadApkFile make five.
        // Fetching the activity has a kind of its own and is not counted.
        Assert.Equal(5, _w.Calls.Count(c => c.Kind is JavaCallKind.Static or JavaCallKind.Instance));
    }

    [Fact]
    public void Messages_from_any_thread_arrive_in_order_on_the_main_thread_at_the_next_frame()
    {
        var target = new SceneObject("Receiver");
        var first = target.AddComponent<Receiver>();
        var second = target.AddComponent<OtherReceiver>();
        _w.Host.Tick();
        var senders = Enumerable.Range(0, 4).Select(i => new Thread(() => _w.Bridge.SendMessage("Receiver", "OnMessage", "m" + i))).ToList();
        senders.ForEach(t => t.Start());
        // Joining all four senders before "last" goes out fixes its place at the end. The order
        // among m0 to m3 is up to the scheduler, so the test checks only their count and the final
        // text.
        senders.ForEach(t => t.Join());
        _w.Bridge.SendMessage("Receiver", "OnMessage", "last");
        Assert.Empty(first.Got);

        _w.Host.Tick();
        Assert.Equal(5, first.Got.Count);
        Assert.Equal("last", first.Got[^1].Text);
        Assert.All(first.Got, got => Assert.Equal(_w.Host.World.MainThreadId, got.Thread));
        // Both components on the object have an OnMessage, and each gets every message in the same
        // sequence.
        Assert.Equal(first.Got.Select(g => g.Text), second.Got);

        // An unknown object, an unknown method and a throwing receiver each leave a log line, and
        // none of them keeps "after", queued behind them, from arriving in the same frame.
        _w.Bridge.SendMessage("Nobody", "OnMessage", "x");
        _w.Bridge.SendMessage("Receiver", "notThere", "y");
        _w.Bridge.SendMessage("Receiver", "Fails", "z");
        _w.Bridge.SendMessage("Receiver", "OnMessage", "after");
        _w.Host.Tick();
        Assert.Equal("after", first.Got[^1].Text);
        Assert.Contains("SendMessage: object Nobody not found", _w.Lines(LogType.Warning));
        Assert.Contains("SendMessage: Receiver has no receiver notThere", _w.Lines(LogType.Warning));
        Assert.Contains(_w.Lines(LogType.Exception), line => line.Contains("receiver broke on z", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Tasks_for_the_UI_thread_run_off_the_main_thread_one_at_a_time_in_order()
    {
        var order = new List<int>();
        // Read before the await, since the method may resume on a different thread afterwards.
        int main = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        Task last = Task.CompletedTask;
        for (int i = 0; i < 20; i++)
        {
            int n = i;
            last = _w.Bridge.RunOnUiThread(() =>
            {
                lock (order)
                {
                    order.Add(n);
                    threads.Add(Environment.CurrentManagedThreadId);
                }
                // Thrown after the number is stored and outside the lock, so task 3 still appears
                // in the order. Its failure must be logged and must not stop tasks 4 to 19.
                if (n == 3) throw new InvalidOperationException("task 3 broke");
            });
        }
        // Awaiting only the last task is enough because the tasks run one after another. The time
        // limit turns a stuck queue into a failure instead of a hang.
        await last.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(Enumerable.Range(0, 20), order);
        Assert.DoesNotContain(main, threads);
        Assert.Contains(_w.Lines(LogType.Error), line => line.Contains("task 3 broke", StringComparison.Ordinal));
    }
}
