using Engine;

namespace TestSupport;

/// <summary>
/// Collects the messages logged from the flow of execution that made it: the test, and the threads and tasks
/// it starts. Tests running side by side share the log but never see each other's messages.
/// </summary>
public sealed class LogCapture : IDisposable
{
    readonly AsyncLocal<bool> _inFlow = new();
    readonly List<(LogType Type, string Text)> _messages = new();
    readonly Log.Handler _handler;

    public LogCapture()
    {
        _inFlow.Value = true;
        _handler = (text, _, type) =>
        {
            if (_inFlow.Value) lock (_messages) _messages.Add((type, text));
        };
        Log.MessageReceivedThreaded += _handler;
    }

    /// <summary>Messages logged so far, oldest first.</summary>
    public List<(LogType Type, string Text)> Messages
    {
        get { lock (_messages) return _messages.ToList(); }
    }

    public List<string> Errors => Messages.Where(m => m.Type is LogType.Error or LogType.Exception).Select(m => m.Text).ToList();

    public void Dispose() => Log.MessageReceivedThreaded -= _handler;
}
