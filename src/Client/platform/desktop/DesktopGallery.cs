using Engine;
using Engine.Graphics;

namespace Client.Platform.Desktop;

/// <summary>
/// The media picker package on a desktop. Picking offers the files of <see cref="PickFolder"/> whose extension
/// fits the type asked for, in name order: a single pick takes the first, a multiple pick all of them; no such
/// file (or no folder) is the player cancelling. Saving writes into <see cref="PicturesFolder"/>/album/name.
/// Permissions are asked of the desktop device (<see cref="StoragePermission"/>); completions come at once,
/// on the calling (main) thread.
/// </summary>
public sealed class DesktopGallery(DesktopDevice device, string picturesFolder)
{
    public const string StoragePermission = "android.permission.WRITE_EXTERNAL_STORAGE";

    static readonly string[] s_imageTypes = [".png", ".jpg", ".jpeg", ".gif", ".bmp", ".webp"];
    static readonly string[] s_videoTypes = [".mp4", ".mov", ".mkv", ".webm", ".3gp", ".avi"];

    /// <summary>The folder the picker shows; null: the player cancels every pick.</summary>
    public string? PickFolder { get; set; }

    /// <summary>Where saved pictures and videos go, one folder per album.</summary>
    public string PicturesFolder { get; set; } = picturesFolder;

    /// <summary>Whether the application's settings page can be opened.</summary>
    public bool CanOpenSettings { get; set; } = true;

    /// <summary>How often the settings page was opened.</summary>
    public int SettingsOpened { get; private set; }

    public void OpenSettings() => SettingsOpened++;

    public GalleryPermission PickImage(string title, string mimeType, Action<string?> done) => Pick(s_imageTypes, paths => done(paths?[0]));

    public GalleryPermission PickImages(Action<string[]?> done) => Pick(s_imageTypes, done);

    public GalleryPermission PickVideo(string title, string mimeType, Action<string?> done) => Pick(s_videoTypes, paths => done(paths?[0]));

    public GalleryPermission PickVideos(Action<string[]?> done) => Pick(s_videoTypes, done);

    /// <summary>Saves image bytes; the completion gets (true, saved path) or (false, the failure).</summary>
    public GalleryPermission SaveImage(byte[] bytes, string album, string fileName, Action<bool, string> done) => Save(bytes, album, fileName, done);

    /// <summary>Saves a copy of an existing file; a missing file fails at once.</summary>
    public GalleryPermission SaveImage(string existingPath, string album, string fileName, Action<bool, string> done) =>
        Save(ReadSource(existingPath), album, fileName, done);

    /// <summary>Saves a readable texture as JPEG; a texture that is not readable fails at once.</summary>
    public GalleryPermission SaveImage(Texture2D texture, string album, string fileName, Action<bool, string> done) =>
        Save(Jpeg(texture), album, fileName, done);

    public GalleryPermission SaveVideo(byte[] bytes, string album, string fileName, Action<bool, string> done) => Save(bytes, album, fileName, done);

    public GalleryPermission SaveVideo(string existingPath, string album, string fileName, Action<bool, string> done) =>
        Save(ReadSource(existingPath), album, fileName, done);

    /// <summary>A texture from an image file, with mipmaps, not readable afterwards; throws with the reason when it cannot be loaded.</summary>
    public static Texture2D LoadImageAtPath(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var texture = new Texture2D(1, 1, name: Path.GetFileNameWithoutExtension(path));
        if (!texture.LoadImage(bytes, mipChain: true)) throw new InvalidDataException("not an image the engine can decode");
        texture.MakeNoLongerReadable();
        return texture;
    }

    GalleryPermission Pick(string[] types, Action<string[]?> done)
    {
        var answer = (GalleryPermission)DesktopPermissionPolicy.Ask(device, StoragePermission);
        if (answer != GalleryPermission.Granted) return answer;
        string[] files = PickFolder is { } folder && Directory.Exists(folder)
            ? Directory.GetFiles(folder).Where(f => types.Contains(Path.GetExtension(f).ToLowerInvariant())).Order(StringComparer.Ordinal).ToArray()
            : [];
        done(files.Length == 0 ? null : files);
        return answer;
    }

    GalleryPermission Save(byte[] bytes, string album, string fileName, Action<bool, string> done)
    {
        var answer = (GalleryPermission)DesktopPermissionPolicy.Ask(device, StoragePermission);
        if (answer != GalleryPermission.Granted) return answer;
        string path = Path.Join(PicturesFolder, album, fileName);
        try
        {
            Directory.CreateDirectory(Path.Join(PicturesFolder, album));
            SafeFileWriter.Write(path, file => file.Write(bytes), overwrite: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            done(false, e.Message);
            return answer;
        }
        done(true, path);
        return answer;
    }

    static byte[] ReadSource(string path) =>
        File.Exists(path) ? File.ReadAllBytes(path) : throw new FileNotFoundException("there is no file at " + path, path);

    static byte[] Jpeg(Texture2D texture)
    {
        var rgba = texture.GetRawBytes() ?? throw new InvalidOperationException($"the texture '{texture.Name}' is not readable");
        int row = texture.Width * 4;
        var topFirst = new byte[rgba.Length];
        for (int y = 0; y < texture.Height; y++) Array.Copy(rgba, (texture.Height - 1 - y) * row, topFirst, y * row, row);
        using var jpeg = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(topFirst, texture.Width, texture.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, jpeg, 90);
        return jpeg.ToArray();
    }
}
