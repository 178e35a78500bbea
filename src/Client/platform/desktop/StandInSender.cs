namespace Client.Platform.Desktop;

/// <summary>
/// Sends a stand-in's later answers to one receiver of a scene object, from a thread of its own as the Android side
/// does: one answer at a time, in the order they were made.
/// </summary>
public sealed class StandInSender(AndroidBridge bridge, string objectName, string methodName)
{
    readonly Lock _lock = new();
    Task _tail = Task.CompletedTask;

    /// <summary>How long each answer takes.</summary>
    public TimeSpan Delay { get; set; }

    /// <summary>Ends once every answer made so far is queued for the main thread.</summary>
    public Task Sent
    {
        get { lock (_lock) return _tail; }
    }

    /// <summary>Sends the answer later; the task ends once it is queued for the main thread.</summary>
    public Task Send(string answer)
    {
        lock (_lock)
        {
            var delay = Delay;
            _tail = _tail.ContinueWith(async _ =>
            {
                if (delay > TimeSpan.Zero) await Task.Delay(delay).ConfigureAwait(false);
                bridge.SendMessage(objectName, methodName, answer);
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
            return _tail;
        }
    }
}
