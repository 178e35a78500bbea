namespace Client.Platform.Desktop;

/// <summary>
/// The camera package on a desktop, which has no camera: a capture answers with the file the test or the
/// developer put in <see cref="NextPicture"/> or <see cref="NextVideo"/> (taken once); none is the player
/// cancelling. Permissions are asked of the desktop device (<see cref="CameraPermissionName"/>).
/// </summary>
public sealed class DesktopCamera(DesktopDevice device)
{
    public const string CameraPermissionName = "android.permission.CAMERA";

    public string? NextPicture { get; set; }

    public string? NextVideo { get; set; }

    /// <summary>Takes a picture (JPEG, no size limit when <paramref name="maxSize"/> is -1, the default camera).</summary>
    public CameraPermission TakePicture(Action<string?> done, int maxSize) => Capture(done, () => Take(NextPicture, p => NextPicture = p));

    /// <summary>Records a video (default quality, no duration or size limit when 0, the default camera).</summary>
    public CameraPermission RecordVideo(Action<string?> done, int quality, int maxDuration, long maxSize) =>
        Capture(done, () => Take(NextVideo, p => NextVideo = p));

    CameraPermission Capture(Action<string?> done, Func<string?> take)
    {
        var answer = (CameraPermission)DesktopPermissionPolicy.Ask(device, CameraPermissionName);
        if (answer == CameraPermission.Granted) done(take());
        return answer;
    }

    static string? Take(string? next, Action<string?> clear)
    {
        clear(null);
        return next;
    }
}
