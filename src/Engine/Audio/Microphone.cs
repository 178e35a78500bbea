namespace Engine.Audio;

/// <summary>
/// Recording from the world's recording devices into clips (one channel). A device is named as
/// <see cref="Devices"/> lists it; null or empty names the default one. Recorded sound is taken in each frame
/// and whenever <see cref="GetPosition"/> is asked.
/// </summary>
public static class Microphone
{
    /// <summary>The names of the recording devices.</summary>
    public static string[] Devices => [.. World.Current.Audio.Backend.RecordingDevices];

    /// <summary>
    /// Starts recording into a new silent clip of <paramref name="lengthSec"/> seconds at <paramref name="frequency"/>
    /// Hz (a recording already running on the device ends first). Without looping the recording ends when the
    /// clip is full; with it, it wraps to the start. Null (with a logged error) when the device cannot be opened.
    /// </summary>
    public static AudioClip? Start(string? deviceName, bool loop, int lengthSec, int frequency) =>
        World.Current.Audio.StartRecording(deviceName, loop, lengthSec, frequency);

    /// <summary>Ends the device's recording; its clip keeps what was recorded.</summary>
    public static void End(string? deviceName) => World.Current.Audio.EndRecording(deviceName);

    public static bool IsRecording(string? deviceName) => World.Current.Audio.IsRecording(deviceName);

    /// <summary>The sample frame the device's recording writes next (0 before the first samples and when not recording).</summary>
    public static int GetPosition(string? deviceName) => World.Current.Audio.RecordingPosition(deviceName);
}
