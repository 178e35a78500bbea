namespace Client.Platform.Desktop;

/// <summary>How a desktop stand-in answers a request that the Android side answers later.</summary>
public enum StandInAnswer
{
    /// <summary>With a success answer.</summary>
    Succeed,
    /// <summary>With a failure answer.</summary>
    Fail,
    /// <summary>Not at all (the player closed the SDK's window, say).</summary>
    Silent,
}
