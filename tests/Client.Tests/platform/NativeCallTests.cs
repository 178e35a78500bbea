using Client.Platform;
using Client.Platform.Desktop;
using Client.Tests.LuaHost;
using Engine;
using Engine.Graphics;

namespace Client.Tests.Platform;

/// <summary>Picking, capturing and saving media through the desktop gallery and camera, with permissions granted, refused and cancelled.</summary>
public sealed class NativeCallTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each one gets its own folder
    /// and its own started world, and files saved by one test cannot be counted by another.
    /// </summary>
    readonly string _folder = Directory.CreateTempSubdirectory("media-tests").FullName;
    readonly LuaHostWorld _world = LuaHostWorld.StartedWithEngine();

    public NativeCallTests()
    {
        Gallery.PickFolder = Path.Join(_folder, "gallery");
        Gallery.PicturesFolder = Path.Join(_folder, "pictures");
        Directory.CreateDirectory(Gallery.PickFolder);
        // The table must be a Lua global, because later chunks are separate pieces of code that
        // share nothing but globals.
        Run("got = {} return ''");
    }

    public void Dispose()
    {
        _world.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    static DesktopClasses Desktop => AndroidBridge.Current.Desktop;
    static DesktopGallery Gallery => Desktop.Gallery;

    static string Run(string chunk) => LuaHostWorld.Eval(chunk);

    static string Got() => Run("return table.concat(got, '|')");

    /// <summary>
    /// The expected folder is worked out with NativeCall.SafeFolderName from the product name, so
    /// it holds for whatever product name the test world has.
    /// </summary>
    static string Album => Path.Join(Gallery.PicturesFolder, NativeCall.SafeFolderName(App.ProductName));

    static string InGallery(string name, byte[] bytes)
    {
        string path = Path.Join(Gallery.PickFolder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Builds a real, decodable image in memory: an opaque red texture whose raw bytes are written
    /// as four channels per pixel, which is why the writer is told RedGreenBlueAlpha.
    /// </summary>
    static byte[] Png(int width, int height)
    {
        var texture = new Texture2D(width, height);
        texture.Fill(new Color(1, 0, 0, 1));
        return PngOf(texture);
    }

    static byte[] PngOf(Texture2D texture)
    {
        using var png = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(texture.GetRawBytes()!, texture.Width, texture.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }

    /// <summary>
    /// Both steps are needed: the flag makes new requests fail, and clearing the set takes back
    /// what was granted before. The set is cleared under its own lock because other threads may use
    /// it.
    /// </summary>
    static void Refuse()
    {
        Desktop.Device.GrantsRequests = false;
        lock (Desktop.Device.GrantedPermissions) Desktop.Device.GrantedPermissions.Clear();
    }

    /// <summary>The toasts shown so far, once the UI thread has shown <paramref name="count"/> of them.</summary>
    static IReadOnlyList<string> Toasts(int count)
    {
        // Gives the UI thread up to ten seconds to reach the count. On a timeout the shorter list
        // is returned, so the caller's assertion fails with the toasts that did appear.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (Desktop.Toast.Shown.Count < count && DateTime.UtcNow < until) Thread.Sleep(5);
        // The extra pause lets a surplus toast turn up and break the caller's comparison. With a
        // count of 0 the loop ends at once and this pause is the whole wait.
        Thread.Sleep(20);
        return Desktop.Toast.Shown;
    }

    [Fact]
    public void Granted_picks_hand_paths_and_textures_and_a_failed_image_leaves_its_entry_empty()
    {
        // The folder mixes the cases: b.png holds three bytes that are no image, c.jpg holds PNG
        // data under another extension, and the text file and the clip must stay out of a photo
        // pick.
        string a = InGallery("a.png", Png(4, 2));
        string b = InGallery("b.png", [1, 2, 3]);
        string c = InGallery("c.jpg", Png(2, 2));
        InGallery("notes.txt", [0]);
        string clip = InGallery("clip.mp4", [0, 0, 0, 24]);

        Run("""
            NativeCall.OpenPhoto(function(path) got[#got + 1] = "photo " .. path end, true)
            NativeCall.OpenCamera(function(path) got[#got + 1] = "camera " .. path end, true)
            return ""
            """);
        // The camera has no NextPicture yet, so its function is not called and only the photo line
        // appears; a single pick hands over the first image, a.png.
        Assert.Equal($"photo {a}", Got());

        Texture2D?[]? textures = null;
        NativeCall.OpenPhotos(list => textures = list, true);
        // Three entries for three images: the broken b.png keeps its place as null at index 1, so
        // the positions still match the picked files.
        Assert.Equal(3, textures!.Length);
        Assert.Equal((4, 2, false), (textures[0]!.Width, textures[0]!.Height, textures[0]!.IsReadable));
        Assert.True(textures[0]!.MipMapCount > 1);
        Assert.Null(textures[1]);
        Assert.NotNull(textures[2]);
        // The number in the warning counts from zero: b.png is the second image, at index 1, and
        // the line ends with its path.
        Assert.Contains(_world.Lines(LogType.Warning), l => l.StartsWith("第1张图片处理失败 : ", StringComparison.Ordinal) && l.EndsWith("\n" + b, StringComparison.Ordinal));

        string[]? paths = null, videos = null;
        string? video = null, shot = null;
        NativeCall.OpenPhotos(list => paths = list);
        NativeCall.OpenVideo(list => videos = list, false);
        // The written parameter type selects the overload that takes one path; the call above it
        // resolves to the array overload because its result is assigned to a string array.
        NativeCall.OpenVideo((string path) => video = path, false);
        Desktop.Camera.NextPicture = c;
        NativeCall.OpenCamera((string path) => shot = path, false);
        // A path pick does not decode the files, so b.png is listed here even though it failed as
        // a texture.
        Assert.Equal([a, b, c], paths!);
        Assert.Equal([clip], videos!);
        Assert.Equal((clip, c), (video, shot));
        Assert.Empty(Desktop.Toast.Shown);
    }

    [Fact]
    public void A_cancelled_pick_or_capture_calls_nothing()
    {
        int calls = 0;
        NativeCall.OpenPhoto((string _) => calls++, true);
        NativeCall.OpenPhoto((Texture2D _) => calls++, true);
        NativeCall.OpenPhotos((Texture2D?[] _) => calls++, true);
        NativeCall.OpenPhotos((string[] _) => calls++);
        NativeCall.OpenVideo((string[] _) => calls++, true);
        NativeCall.OpenCamera((string _) => calls++, true);
        NativeCall.OpenCameraVideo(_ => calls++, true);
        Run("NativeCall.OpenPhoto(function() got[1] = 'called' end, true) return ''");

        Assert.Equal(0, calls);
        Assert.Equal("", Got());
        Assert.Equal(0, Gallery.SettingsOpened);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_refused_permission_reports_its_message_opens_the_settings_and_calls_nothing(bool isShowToast, bool canOpenSettings)
    {
        // A valid picture is ready for both the gallery and the camera, so only the refused
        // permission can explain that no callback runs.
        InGallery("a.png", Png(1, 1));
        Desktop.Camera.NextPicture = Path.Join(Gallery.PickFolder, "a.png");
        Refuse();
        Gallery.CanOpenSettings = canOpenSettings;
        int calls = 0;

        NativeCall.OpenPhoto((string _) => calls++, isShowToast);
        NativeCall.OpenCamera((string _) => calls++, isShowToast);

        Assert.Equal(0, calls);
        // The message is logged in all three cases, whatever the toast flag says; the flag decides
        // only whether it is also toasted, and canOpenSettings whether the two refusals count as
        // two opened pages.
        Assert.Equal([NativeCall.GalleryRefused, NativeCall.CameraRefused], _world.Lines(LogType.Info).Where(l => l.StartsWith("当前没有", StringComparison.Ordinal)));
        Assert.Equal(canOpenSettings ? 2 : 0, Gallery.SettingsOpened);
        Assert.Equal(isShowToast ? [NativeCall.GalleryRefused, NativeCall.CameraRefused] : [], Toasts(isShowToast ? 2 : 0));
    }

    [Fact]
    public void The_path_array_pick_toasts_a_refusal_without_a_log_line_and_ask_again_counts_as_refused()
    {
        // With the rationale flag set, the refusal is of the kind that may be asked again, yet it
        // must end like a plain one. The callback throws, so calling it by mistake would not pass
        // unnoticed.
        Refuse();
        Desktop.Device.ShowsPermissionRationale = true;
        NativeCall.OpenPhotos((string[] _) => throw new InvalidOperationException("called"));
        Assert.Equal([NativeCall.GalleryRefused], Toasts(1));
        Assert.DoesNotContain(NativeCall.GalleryRefused, _world.Lines(LogType.Info));
        Assert.Equal(1, Gallery.SettingsOpened);
        // CheckPermission turns a permission state into a yes or no: ShouldAsk and Denied give
        // false, Granted gives true, from C# and from Lua alike.
        Assert.False(NativeCall.CheckPermission(GalleryPermission.ShouldAsk, false));
        Assert.True(NativeCall.CheckPermission(CameraPermission.Granted, true));
        Assert.Equal("false true", Run("return tostring(NativeCall.CheckPermission(GalleryPermission.Denied, false)) .. ' ' .. tostring(NativeCall.CheckPermission(CameraPermission.Granted, false))"));
    }

    [Fact]
    public void Saves_go_into_the_album_under_file_time_names_and_report_success()
    {
        string source = InGallery("source.png", Png(3, 3));
        var results = new List<bool>();
        // Taken before the first save, since the saved files are named by their UTC file time and
        // none of the names may be smaller than this number.
        long before = DateTime.UtcNow.ToFileTimeUtc();
        NativeCall.SavePhoto(source, results.Add, true);
        NativeCall.SavePhoto([1, 2, 3], results.Add, false);
        var readable = new Texture2D(8, 4);
        readable.Fill(new Color(0, 0, 1, 1));
        NativeCall.SavePhoto(readable, null, false);
        NativeCall.SaveVideo([9, 9], results.Add, false);

        // Four saves but three results, because the texture save passes null as its callback,
        // which is allowed.
        Assert.Equal([true, true, true], results);
        // File times of the same digit count sort as text in the order they were made, so saved[0]
        // is the copied source, saved[2] the texture and saved[3] the video.
        var saved = Directory.GetFiles(Album).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(4, saved.Length);
        Assert.All(saved, f => Assert.True(long.Parse(Path.GetFileNameWithoutExtension(f), System.Globalization.CultureInfo.InvariantCulture) >= before));
        // Photos get the .jpg extension whatever they hold: source.png is copied byte for byte
        // under a .jpg name, as the next assertion shows.
        Assert.Equal([".jpg", ".jpg", ".jpg", ".mp4"], saved.Select(Path.GetExtension));
        Assert.Equal(File.ReadAllBytes(source), File.ReadAllBytes(saved[0]));
        var jpeg = Texture2D.FromFile(saved[2])!;
        Assert.Equal((8, 4), (jpeg.Width, jpeg.Height));
        Assert.Equal(3, _world.Lines(LogType.Info).Count(l => l == "保存图片成功 ! "));
        Assert.Contains("保存视频成功 ! ", _world.Lines(LogType.Info));
        Assert.Equal(["保存图片成功 ! "], Toasts(1));
    }

    [Fact]
    public void A_refused_or_failing_save_calls_back_false_once_with_its_message()
    {
        var results = new List<bool>();
        string missing = Path.Join(_folder, "missing.png");
        NativeCall.SavePhoto(missing, results.Add, false);
        NativeCall.SaveVideo(missing, results.Add, false);
        var locked = new Texture2D(2, 2);
        // Dropping the readable pixels makes the texture impossible to encode, which must end in a
        // false result and a message, not an exception.
        locked.MakeNoLongerReadable();
        NativeCall.SavePhoto(locked, results.Add, false);
        Assert.Equal([false, false, false], results);
        Assert.Contains("保存图片失败 : there is no file at " + missing, _world.Lines(LogType.Info));
        Assert.DoesNotContain(_world.Lines(LogType.Info), l => l.StartsWith("保存视频失败", StringComparison.Ordinal));
        Assert.Contains(_world.Lines(LogType.Info), l => l.StartsWith("保存图片失败 : the texture", StringComparison.Ordinal));
        // The two kinds report differently when the toast flag is false: a failed photo save is
        // only logged, a failed video save is only toasted.
        Assert.Equal(["保存视频失败 : there is no file at " + missing], Toasts(1));

        Refuse();
        results.Clear();
        NativeCall.SavePhoto([1, 2], results.Add, false);
        // The extra frames give a second, late callback the chance to show up; the list must still
        // hold a single false.
        _world.Host.RunFrames(3);
        Assert.Equal([false], results);
        // The earlier video failure is still in the toast list, so the refusal is the second toast
        // and is read from the end.
        Assert.Equal(NativeCall.GalleryRefused, Toasts(2)[^1]);
        Assert.False(Directory.Exists(Album));
    }

    [Fact]
    public void Toasts_name_empty_and_absent_messages_and_run_from_scripts()
    {
        NativeCall.ShowToast("");
        NativeCall.ShowToast(null);
        Run("NativeCall.ShowToast('你好') local n = NativeCall.New() return ''");
        Assert.Equal(["empty", "null", "你好"], Toasts(3));
    }

    /// <summary>
    /// Separators become underscores and dots at the ends go: ../up/../.. turns into .._up_.._..
    /// and then _up_.._. A colon stays as it is, and a blank or null name falls back to Pictures.
    /// </summary>
    [Theory]
    [InlineData("My Game", "My Game")]
    [InlineData("../up/../..", "_up_.._")]
    [InlineData("a/b\\c:d", "a_b_c:d")]
    [InlineData("  ", "Pictures")]
    [InlineData(null, "Pictures")]
    public void Album_names_become_one_safe_folder_name(string? product, string album) =>
        Assert.Equal(album, NativeCall.SafeFolderName(product));

    [Fact]
    public void File_names_made_in_the_same_tick_still_differ()
    {
        // Fifty names in a tight loop are likely to meet the same clock value, so a name made from
        // the time alone would repeat.
        var names = Enumerable.Range(0, 50).Select(_ => NativeCall.NewFileName(".jpg")).ToArray();
        Assert.Equal(names.Length, names.Distinct().Count());
    }
}
