using System.Reflection;
using Engine;

namespace Client.Platform;

/// <summary>
/// The Android class bridge of one engine world: Android classes by their Java names, the current activity, the
/// Android UI thread, and the messages the Android side sends to named scene objects, delivered on the main
/// thread at the start of the next frame. On a desktop the classes are the desktop implementations registered
/// by <see cref="Desktop.DesktopClasses"/>; every call is announced through <see cref="CallMade"/>.
/// </summary>
public sealed class AndroidBridge
{
    static readonly Lock s_lock = new();

    readonly Dictionary<string, JavaClassPeer> _classes = new(StringComparer.Ordinal);
    readonly Queue<(string Target, string Method, string Text)> _messages = new();
    readonly Lock _uiLock = new();
    Task _uiTail = Task.CompletedTask;

    AndroidBridge(World world)
    {
        World = world;
        world.FrameStarting += DeliverMessages;
        Desktop = new Desktop.DesktopClasses(this);
    }

    /// <summary>The running world's bridge, made on first use.</summary>
    public static AndroidBridge Current
    {
        get
        {
            var context = ClientContext.Current;
            if (context.Android is { } made) return made;
            lock (s_lock) return context.Android ??= new AndroidBridge(context.World);
        }
    }

    public World World { get; }

    /// <summary>The desktop implementations of the Android classes, and the stand-in SDKs they answer with.</summary>
    public Desktop.DesktopClasses Desktop { get; }

    /// <summary>Raised for every call before it runs (on the thread that makes it).</summary>
    public event Action<JavaCall>? CallMade;

    /// <summary>Registers (or replaces) the implementation of the class named <see cref="JavaClassPeer.ClassName"/>.</summary>
    public void Register(JavaClassPeer peer)
    {
        lock (_classes) _classes[peer.ClassName] = peer;
    }

    /// <summary>Takes a class away: later calls on it fail as a missing class does.</summary>
    public void Unregister(string className)
    {
        lock (_classes) _classes.Remove(className);
    }

    public JavaClassPeer Class(string className)
    {
        lock (_classes) return _classes.TryGetValue(className, out var peer) ? peer : throw JavaException.NoSuchClass(className);
    }

    /// <summary>The activity in front, as a new handle the caller releases.</summary>
    public JavaObject GetCurrentActivity()
    {
        var activity = Desktop.Activity.Current;
        Record(new JavaCall(JavaCallKind.CurrentActivity, activity.ClassName, "", []));
        return new JavaObject(this, activity);
    }

    /// <summary>
    /// Sends a message with one text to the scene object of that name: on the main thread at the start of the next
    /// frame, each of its components that has a public method of that name taking one text receives it. Any thread.
    /// </summary>
    public void SendMessage(string objectName, string methodName, string message)
    {
        lock (_messages) _messages.Enqueue((objectName, methodName, message));
    }

    /// <summary>Runs the task on the Android UI thread: one task at a time, in the order posted, off the main thread.</summary>
    public Task RunOnUiThread(Action task)
    {
        lock (_uiLock)
        {
            _uiTail = _uiTail.ContinueWith(_ =>
            {
                try { task(); }
                catch (Exception e) { Log.Error("AndroidBridge: a task on the UI thread failed: " + e); }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            return _uiTail;
        }
    }

    internal void Record(JavaCall call) => CallMade?.Invoke(call);

    /// <summary>Runs an Android-side step; whatever fails inside it reaches the caller as a <see cref="JavaException"/>.</summary>
    internal static T Run<T>(Func<T> step)
    {
        try { return step(); }
        catch (JavaException) { throw; }
        catch (Exception e) { throw new JavaException(e.GetType().Name + ": " + e.Message, e); }
    }

    void DeliverMessages()
    {
        while (true)
        {
            (string Target, string Method, string Text) message;
            lock (_messages)
            {
                if (!_messages.TryDequeue(out message)) return;
            }
            Deliver(message.Target, message.Method, message.Text);
        }
    }

    static void Deliver(string objectName, string methodName, string text)
    {
        var target = SceneObject.Find(objectName);
        if (target is null)
        {
            Log.Warning("SendMessage: object " + objectName + " not found");
            return;
        }
        bool received = false;
        for (int i = 0; i < target.ComponentCount; i++)
        {
            var component = target.ComponentAt(i);
            var method = component.GetType().GetMethod(methodName, BindingFlags.Public | BindingFlags.Instance, [typeof(string)]);
            if (method is null) continue;
            received = true;
            try { method.Invoke(component, [text]); }
            catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e, component); }
        }
        if (!received) Log.Warning("SendMessage: " + objectName + " has no receiver " + methodName);
    }
}
