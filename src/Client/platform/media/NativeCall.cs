using Client.Platform.Desktop;
using Engine;
using Engine.Graphics;
using Engine.Lua;

namespace Client.Platform;

/// <summary>
/// Picking photos and videos from the gallery, taking pictures and videos with the camera, saving into the
/// gallery's album, and toasts, for the scripts. It adds the permission messages, the saved files' names, the
/// album and the hand-over of results to the callbacks; the gallery and camera packages do the rest. Main thread.
/// A cancelled pick calls nothing; a refused permission calls no pick callback. A script's function given to a
/// single-image pick or the camera receives the path (the first overload of each that the binding tries).
/// </summary>
[ScriptFacing]
public sealed class NativeCall
{
    public const string GalleryRefused = "当前没有相册访问权限，请在设置中打开";
    public const string CameraRefused = "当前没有相机访问权限，请在设置中打开";
    const string PhotoSaved = "保存图片成功 ! ", PhotoFailed = "保存图片失败 : ";
    const string VideoSaved = "保存视频成功 ! ", VideoFailed = "保存视频失败 : ";

    static long s_lastName;

    static DesktopGallery Gallery => AndroidBridge.Current.Desktop.Gallery;

    static DesktopCamera Camera => AndroidBridge.Current.Desktop.Camera;

    // ---- picking ----

    public static void OpenPhoto(LuaFunction callback, bool isShowToast) =>
        CheckPermission(Gallery.PickImage("", "image/*", path => ToScript(path, callback)), isShowToast);

    public static void OpenPhoto(Action<Texture2D> callback, bool isShowToast) =>
        CheckPermission(Gallery.PickImage("", "image/*", path => ToTexture(path, callback)), isShowToast);

    public static void OpenPhoto(Action<string> callback, bool isShowToast) =>
        CheckPermission(Gallery.PickImage("", "image/*", path => ToPath(path, callback)), isShowToast);

    /// <summary>Picks several images; entries that fail to load stay empty (with a warning each).</summary>
    public static void OpenPhotos(Action<Texture2D?[]> callback, bool isShowToast) =>
        CheckPermission(Gallery.PickImages(paths => ToTextures(paths, callback)), isShowToast);

    /// <summary>Picks several images by path; a refused permission always toasts (without a log line) and opens the settings.</summary>
    public static void OpenPhotos(Action<string[]> callback)
    {
        var answer = Gallery.PickImages(paths => ToPaths(paths, callback));
        if (answer == GalleryPermission.Granted) return;
        ShowToast(GalleryRefused);
        OpenSettingsWhenPossible();
    }

    public static void OpenVideo(Action<string> callback, bool isShowToast) =>
        CheckPermission(Gallery.PickVideo("", "video/*", path => ToPath(path, callback)), isShowToast);

    public static void OpenVideo(Action<string[]> callback, bool isShowToast) =>
        CheckPermission(Gallery.PickVideos(paths => ToPaths(paths, callback)), isShowToast);

    public static void OpenCamera(LuaFunction callback, bool isShowToast) =>
        CheckPermission(Camera.TakePicture(path => ToScript(path, callback), -1), isShowToast);

    public static void OpenCamera(Action<Texture2D> callback, bool isShowToast) =>
        CheckPermission(Camera.TakePicture(path => ToTexture(path, callback), -1), isShowToast);

    public static void OpenCamera(Action<string> callback, bool isShowToast) =>
        CheckPermission(Camera.TakePicture(path => ToPath(path, callback), -1), isShowToast);

    public static void OpenCameraVideo(Action<string> callback, bool isShowToast) =>
        CheckPermission(Camera.RecordVideo(path => ToPath(path, callback), 0, 0, 0), isShowToast);

    // ---- saving ----

    public static void SavePhoto(Texture2D texture, Action<bool>? callback, bool isShowToast) =>
        SaveMedia(true, done => Gallery.SaveImage(texture, Album, NewFileName(".jpg"), done), callback, isShowToast);

    public static void SavePhoto(string existingMediaPath, Action<bool>? callback, bool isShowToast) =>
        SaveMedia(true, done => Gallery.SaveImage(existingMediaPath, Album, NewFileName(".jpg"), done), callback, isShowToast);

    public static void SavePhoto(byte[] mediaBytes, Action<bool>? callback, bool isShowToast) =>
        SaveMedia(true, done => Gallery.SaveImage(mediaBytes, Album, NewFileName(".jpg"), done), callback, isShowToast);

    public static void SaveVideo(string existingMediaPath, Action<bool>? callback, bool isShowToast) =>
        SaveMedia(false, done => Gallery.SaveVideo(existingMediaPath, Album, NewFileName(".mp4"), done), callback, isShowToast);

    public static void SaveVideo(byte[] mediaBytes, Action<bool>? callback, bool isShowToast) =>
        SaveMedia(false, done => Gallery.SaveVideo(mediaBytes, Album, NewFileName(".mp4"), done), callback, isShowToast);

    /// <summary>Reports a picture's save: a log line (and a toast when asked), then the callback gets the flag.</summary>
    [ScriptIgnore]
    public static void PhotoCallBack(bool success, string? path, Action<bool>? callback, bool isShowToast)
    {
        ShowLog(success ? PhotoSaved : PhotoFailed + path, isShowToast);
        callback?.Invoke(success);
    }

    /// <summary>Reports a video's save, as <see cref="PhotoCallBack"/> does.</summary>
    [ScriptIgnore]
    public static void VideoCallBack(bool success, string? path, Action<bool>? callback, bool isShowToast)
    {
        ShowLog(success ? VideoSaved : VideoFailed + path, isShowToast);
        callback?.Invoke(success);
    }

    // ---- permissions, toasts and logs ----

    /// <summary>True when granted; otherwise logs the gallery message (a toast too when asked), opens the settings when possible and returns false.</summary>
    public static bool CheckPermission(GalleryPermission permission, bool isShowToast) =>
        permission == GalleryPermission.Granted || Refused(GalleryRefused, isShowToast);

    /// <summary>True when granted; otherwise logs the camera message (a toast too when asked), opens the settings when possible and returns false.</summary>
    public static bool CheckPermission(CameraPermission permission, bool isShowToast) =>
        permission == CameraPermission.Granted || Refused(CameraRefused, isShowToast);

    /// <summary>Shows an Android toast on the activity's UI thread; an empty message reads "empty", none "null".</summary>
    public static void ShowToast(string? message)
    {
        string text = message is null ? "null" : message.Length == 0 ? "empty" : message;
        var activity = AndroidBridge.Current.GetCurrentActivity();
        activity.Call("runOnUiThread", new JavaRunnable(() =>
        {
            try
            {
                using var javaText = new JavaObject(AndroidClassNames.String, text);
                var toastClass = new JavaClass(AndroidClassNames.Toast);
                using var toast = toastClass.CallStatic<JavaObject>("makeText", activity, javaText, toastClass.GetStatic<int>("LENGTH_SHORT"))!;
                toast.Call("show");
            }
            finally
            {
                activity.Dispose();
            }
        }));
    }

    /// <summary>A toast when asked, and always a log line.</summary>
    [ScriptIgnore]
    public static void ShowLog(string message, bool isShowToast)
    {
        if (isShowToast) ShowToast(message);
        Log.Info(message);
    }

    /// <summary>A toast when asked, and an error log line.</summary>
    [ScriptIgnore]
    public static void ShowLogError(string message, bool isShowToast)
    {
        if (isShowToast) ShowToast(message);
        Log.Error(message);
    }

    // ---- private helpers ----

    /// <summary>The album of saved media: the product name, made safe as one folder name.</summary>
    static string Album => SafeFolderName(App.ProductName);

    internal static string SafeFolderName(string? name)
    {
        var invalid = Path.GetInvalidFileNameChars();
        string safe = new string((name ?? "").Select(c => invalid.Contains(c) || c == '\\' || char.IsControl(c) ? '_' : c).ToArray()).Trim().Trim('.');
        return safe.Length == 0 ? "Pictures" : safe;
    }

    /// <summary>The time as a Windows file time in decimal, one more than the last name when the clock has not moved on.</summary>
    internal static string NewFileName(string extension)
    {
        long now = DateTime.UtcNow.ToFileTimeUtc();
        long last, next;
        do
        {
            last = Interlocked.Read(ref s_lastName);
            next = Math.Max(now, last + 1);
        }
        while (Interlocked.CompareExchange(ref s_lastName, next, last) != last);
        return next.ToString(System.Globalization.CultureInfo.InvariantCulture) + extension;
    }

    static void SaveMedia(bool picture, Func<Action<bool, string>, GalleryPermission> start, Action<bool>? callback, bool isShowToast)
    {
        GalleryPermission answer;
        try
        {
            answer = start((success, path) =>
            {
                if (picture) PhotoCallBack(success, path, callback, isShowToast);
                else VideoCallBack(success, path, callback, isShowToast);
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            if (picture) ShowLog(PhotoFailed + e.Message, isShowToast);
            else ShowToast(VideoFailed + e.Message);
            callback?.Invoke(false);
            return;
        }
        if (!CheckPermission(answer, true)) callback?.Invoke(false);
    }

    static bool Refused(string message, bool isShowToast)
    {
        ShowLog(message, isShowToast);
        OpenSettingsWhenPossible();
        return false;
    }

    static void OpenSettingsWhenPossible()
    {
        if (Gallery.CanOpenSettings) Gallery.OpenSettings();
    }

    static void ToPath(string? path, Action<string> callback)
    {
        if (!string.IsNullOrEmpty(path)) callback(path);
    }

    static void ToScript(string? path, LuaFunction callback)
    {
        if (!string.IsNullOrEmpty(path) && callback is { IsLive: true }) callback.Call(path);
    }

    static void ToTexture(string? path, Action<Texture2D> callback)
    {
        if (string.IsNullOrEmpty(path)) return;
        try { callback(DesktopGallery.LoadImageAtPath(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning("图片处理失败 : " + e.Message + "\n" + path);
        }
    }

    static void ToPaths(string[]? paths, Action<string[]> callback)
    {
        if (paths is { Length: > 0 }) callback(paths);
    }

    static void ToTextures(string[]? paths, Action<Texture2D?[]> callback)
    {
        if (paths is not { Length: > 0 }) return;
        var textures = new Texture2D?[paths.Length];
        for (int i = 0; i < paths.Length; i++)
        {
            if (string.IsNullOrEmpty(paths[i])) continue;
            try { textures[i] = DesktopGallery.LoadImageAtPath(paths[i]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Log.Warning("第" + i + "张图片处理失败 : " + e.Message + "\n" + paths[i]);
            }
        }
        callback(textures);
    }
}
