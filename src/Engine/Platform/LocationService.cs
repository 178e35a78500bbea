namespace Engine.Platform;

/// <summary>Where the location service is: stopped, running, or failed to start (the user has not allowed it).</summary>
public enum LocationServiceStatus
{
    Stopped,
    Running,
    Failed,
}

/// <summary>
/// The device's location service. The desktop has none: this stand-in runs exactly when the user is taken to
/// have allowed it (<see cref="IsEnabledByUser"/>, false unless set) and it was started.
/// </summary>
public sealed class LocationService
{
    /// <summary>Whether the user allows the location service (set by the platform, or by a test on the desktop).</summary>
    public bool IsEnabledByUser { get; set; }

    public LocationServiceStatus Status { get; private set; }

    public void Start() => Status = IsEnabledByUser ? LocationServiceStatus.Running : LocationServiceStatus.Failed;

    public void Stop() => Status = LocationServiceStatus.Stopped;
}
