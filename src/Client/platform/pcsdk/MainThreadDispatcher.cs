using Engine;

namespace Client.Platform;

/// <summary>
/// Runs actions queued from any thread on the main thread, once per frame in the order queued; an action queued
/// while the queue drains runs in the same frame. One per run, on the scene object "MainThreadDispatcher".
/// </summary>
public sealed class MainThreadDispatcher : Behaviour
{
    public const string ObjectName = "MainThreadDispatcher";

    static MainThreadDispatcher? _instance;
    static readonly Queue<Action> _executionQueue = new();

    /// <summary>The dispatcher, made with its object (kept across scene loads) when there is none.</summary>
    public static MainThreadDispatcher Instance
    {
        get
        {
            if (_instance is { IsDestroyed: false } made) return made;
            var host = new SceneObject(ObjectName);
            DontDestroyOnLoad(host);
            return _instance = host.AddComponent<MainThreadDispatcher>();
        }
    }

    /// <summary>How many actions wait for the next frame; any thread.</summary>
    public static int QueuedCount
    {
        get { lock (_executionQueue) return _executionQueue.Count; }
    }

    /// <summary>Queues the action for the main thread; any thread.</summary>
    public static void Enqueue(Action action)
    {
        lock (_executionQueue) _executionQueue.Enqueue(action);
    }

    protected override void Awake()
    {
        if (_instance is { IsDestroyed: false } other && !ReferenceEquals(other, this))
        {
            Destroy(SceneObject);
            return;
        }
        _instance = this;
    }

    protected override void Update()
    {
        while (true)
        {
            Action? action;
            lock (_executionQueue)
            {
                if (!_executionQueue.TryDequeue(out action)) return;
            }
            try { action(); }
            catch (Exception e) { Log.Exception(e, this); }
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
