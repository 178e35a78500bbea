/*
 * Drives a SampleCamera component by pressing its buttons in a started engine world and checks the
 * texture, size, files and log lines that result. The constructor points the desktop gallery at
 * folders inside a temporary directory, builds four controls under one root and ticks the host
 * once. Each test then presses buttons and reads the shared display, so the steps inside a test
 * build on each other. Dispose shuts the world down before it deletes the directory that the world
 * was using.
 */
using Client.Platform;
using Client.Platform.Desktop;
using Client.Tests.LuaHost;
using Client.Tools;
using Engine;
using Engine.Graphics;
using Engine.UI;

namespace Client.Tests.Tools;

/// <summary>The media test component over the desktop gallery and camera stand-ins.</summary>
public sealed class SampleCameraTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("sample-camera-tests").FullName;
    readonly LuaHostWorld _world = LuaHostWorld.StartedWithEngine();
    readonly Button _camera, _photo, _save;
    readonly RawImage _display;

    public SampleCameraTests()
    {
        // The field initializers have already started the world by now, so the bridge behind
        // Gallery can be reached here.
        Gallery.PickFolder = Path.Join(_folder, "gallery");
        Gallery.PicturesFolder = Path.Join(_folder, "pictures");
        Directory.CreateDirectory(Gallery.PickFolder);
        var root = new SceneObject("sample camera");
        root.AddComponent<RectTransform>();
        _camera = Add<Button>(root, "camera");
        _photo = Add<Button>(root, "photo");
        _save = Add<Button>(root, "save");
        _display = Add<RawImage>(root, "display");
        var sample = root.AddComponent<SampleCamera>();
        (sample.openCamera, sample.openPhoto, sample.savePhoto, sample.rawImage) = (_camera, _photo, _save, _display);
        // The component's fields are assigned after it is added, so this tick comes last and lets
        // it run with its buttons and display in place.
        _world.Host.Tick();
    }

    public void Dispose()
    {
        _world.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    static DesktopGallery Gallery => AndroidBridge.Current.Desktop.Gallery;

    static T Add<T>(SceneObject parent, string name) where T : Component, new()
    {
        var o = new SceneObject(name);
        o.AddComponent<RectTransform>();
        o.Transform.SetParent(parent.Transform, false);
        return o.AddComponent<T>();
    }

    /// <summary>
    /// Writes a solid blue image and returns its path, so a call can stand directly where a file
    /// name is assigned. The raw bytes must be four channels per pixel to match the format named to
    /// the writer.
    /// </summary>
    static string Png(string path, int width, int height)
    {
        var texture = new Texture2D(width, height);
        texture.Fill(new Color(0, 0, 1, 1));
        using var png = File.Create(path);
        new StbImageWriteSharp.ImageWriter().WritePng(texture.GetRawBytes()!, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, png);
        return path;
    }

    [Fact]
    public void A_picked_image_shows_at_its_pixel_size_and_a_cancelled_pick_leaves_the_display()
    {
        // The pick folder exists but is still empty, so this pick yields nothing and the display
        // keeps its null texture.
        _photo.Press();
        Assert.Null(_display.Texture);

        Png(Path.Join(Gallery.PickFolder, "fixture.png"), 6, 3);
        _photo.Press();
        var shown = Assert.IsType<Texture2D>(_display.Texture);
        Assert.Equal((6, 3), (shown.Width, shown.Height));
        Assert.Equal(new System.Numerics.Vector2(6, 3), _display.RectTransform.SizeDelta);

        // With the folder gone the pick yields nothing again, this time with a picture already on
        // show, which must stay the same object.
        Directory.Delete(Gallery.PickFolder!, recursive: true);
        _photo.Press();
        Assert.Same(shown, _display.Texture);
    }

    [Fact]
    public void A_picture_taken_shows_and_the_shown_picture_is_saved_into_the_album()
    {
        AndroidBridge.Current.Desktop.Camera.NextPicture = Png(Path.Join(_folder, "shot.png"), 4, 5);
        _camera.Press();
        Assert.IsType<Texture2D>(_display.Texture);
        Assert.Equal(new System.Numerics.Vector2(4, 5), _display.RectTransform.SizeDelta);

        // A picture loaded from a file is not readable: the facade reports that it could not be saved.
        _save.Press();
        Assert.Contains(_world.Lines(LogType.Info), l => l.StartsWith("保存图片失败 : ", StringComparison.Ordinal));

        // A texture filled in code still has its pixels at hand, unlike the loaded one, so this
        // save reaches the album.
        var drawn = new Texture2D(8, 8);
        drawn.Fill(new Color(1, 1, 0, 1));
        _display.Texture = drawn;
        _save.Press();
        string album = Path.Join(Gallery.PicturesFolder, NativeCall.SafeFolderName(App.ProductName));
        Assert.Single(Directory.GetFiles(album, "*.jpg"));

        // With nothing shown, the album must still hold the one file from the save before, and a
        // warning is logged.
        _display.Texture = null;
        _save.Press();
        Assert.Single(Directory.GetFiles(album, "*.jpg"));
        Assert.Contains(_world.Lines(LogType.Warning), l => l == "SampleCamera: no picture is shown to save");
    }
}
