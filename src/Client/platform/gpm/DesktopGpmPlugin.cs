using Engine;

namespace GPM;

/// <summary>
/// The plugin's place on a desktop, where the vendor's service does not run: initialisation checks the record
/// as the service would (an application id and a user identity are required) and reports from a pool thread;
/// the collector and the marks are kept and logged, nothing is sent.
/// </summary>
public sealed class DesktopGpmPlugin : IGpmPlugin
{
    readonly object _gate = new();
    readonly List<string> _marks = new();

    /// <summary>Whether the collector runs.</summary>
    public bool Collecting { get; private set; }

    /// <summary>The marks received, as "scene start: name", "tag end" and so on.</summary>
    public IReadOnlyList<string> Marks
    {
        get { lock (_gate) return _marks.ToList(); }
    }

    public void Init(GPMInitParams initParams)
    {
        int code = string.IsNullOrEmpty(initParams.AppId) ? GPMError.GPM_INIT_PARAMS_ERROR
            : string.IsNullOrEmpty(initParams.UserIdentity) ? GPMError.GPM_INIT_WITHOUT_USER_IDENTITY
            : GPMError.GPM_SUCCESS;
        var report = initParams.OnInitResult;
        if (report is not null) ThreadPool.QueueUserWorkItem(_ => report(code));
    }

    public void EnableCollector()
    {
        Collecting = true;
        Mark("collector on");
    }

    public void DisableCollector()
    {
        Collecting = false;
        Mark("collector off");
    }

    public void SetSceneStart(string? sceneName) => Mark("scene start: " + sceneName);

    public void SetLoadSceneCompleted() => Mark("scene loaded");

    public void SetSceneEnd() => Mark("scene end");

    public void SetTagStart(string? tagName) => Mark("tag start: " + tagName);

    public void SetTagEnd() => Mark("tag end");

    void Mark(string mark)
    {
        lock (_gate) _marks.Add(mark);
        Log.Info("GPM: " + mark);
    }
}
