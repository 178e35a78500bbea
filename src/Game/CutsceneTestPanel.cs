using Client.Platform;
using Client.Shell;
using Client.Tools;
using Engine;
using Engine.Graphics;
using Engine.Sequencer;

namespace Game;

/// <summary>
/// The demo's test panel (immediate-mode GUI, bottom middle): "相册" picks the gallery image (the demo puts one into a
/// gallery folder of its own when none is configured), "拍照" takes the camera's picture, "保存" saves the shown
/// one, and "加载资源包" loads the demo bundles with their dependencies and lists what came out.
/// </summary>
public sealed class CutsceneTestPanel : Behaviour
{
    public SampleCamera? Sample { get; set; }

    public EditorTestLoadAssetbundle? Loader { get; set; }

    string _status = "";
    string? _picture;

    protected override void Start()
    {
        var gallery = AndroidBridge.Current.Desktop.Gallery;
        if (gallery.PickFolder is null)
        {
            gallery.PickFolder = Path.Combine(App.PersistentDataPath, "demo-gallery");
            Directory.CreateDirectory(gallery.PickFolder);
            string picture = Path.Combine(gallery.PickFolder, "gradient.png");
            if (!File.Exists(picture)) File.WriteAllBytes(picture, GradientPng(96, 64));
        }
        _picture = Directory.GetFiles(gallery.PickFolder).FirstOrDefault();
        if (Loader is null) return;
        Loader.AddEditorPathList();
        Loader.abPathList.Add(CutsceneDemo.WriteBundles(Loader.manifestRootPath));
    }

    protected override void Update()
    {
        var panel = new CutsceneEditorPanel(World.Current.Gui, new Rect(Engine.Platform.Screen.Width / 2f - 150, Engine.Platform.Screen.Height - 150, 300, 140));
        if (panel.Button("相册")) Sample?.openPhoto?.Press();
        if (panel.Button("拍照"))
        {
            // The desktop camera answers with the picture set beforehand, once.
            AndroidBridge.Current.Desktop.Camera.NextPicture ??= _picture;
            Sample?.openCamera?.Press();
        }
        if (panel.Button("保存")) Sample?.savePhoto?.Press();
        if (panel.Button("加载资源包") && Loader is not null)
        {
            Loader.LoadAssetBudnle();
            _status = string.Join(",", Loader.allAssetsNames) + " + " + Loader.allDependes.Count + " dependencies";
        }
        panel.Label(_status);
    }

    static byte[] GradientPng(int width, int height)
    {
        var texture = new Texture2D(width, height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                texture.SetPixel(x, y, new Color(x / (float)width, y / (float)height, 0.6f, 1));
        using var png = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(texture.GetRawBytes()!, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }
}
