using Client.Shell;
using Client.Tools;
using Engine;
using Engine.Assets;
using Engine.Graphics;
using Engine.Sequencer;
using Engine.UI;
using StoryEditor;

namespace Game;

/// <summary>
/// The cutscene developer demo, on with GAME_CUTSCENE_DEMO=1: a developer panel over a short cutscene (its clips
/// listed with their labels; the camera-move clip's buttons set its start from the main camera or move the camera
/// there) and a test panel that tries the media picker (<see cref="SampleCamera"/>) and loading bundles with their
/// dependencies (<see cref="EditorTestLoadAssetbundle"/> over a small bundle set written into the bundle cache).
/// </summary>
public static class CutsceneDemo
{
    public const string Variable = "GAME_CUTSCENE_DEMO";

    public static bool Enabled => Environment.GetEnvironmentVariable(Variable) == "1";

    public static void Build()
    {
        var camera = SceneObject.FindWithTag("MainCamera");
        var window = new SceneObject("cutscene panel").AddComponent<StoryEditorWindow>();
        window.cutscene = Sample(camera?.Transform);
        window.area = new Rect(16, 130, 300, 420);

        var canvas = new SceneObject("cutscene test canvas").AddComponent<Canvas>();
        var display = new SceneObject("picked image");
        display.Transform.SetParent(canvas.Transform, false);
        var image = display.AddComponent<RawImage>();
        var rect = image.RectTransform;
        (rect.AnchorMin, rect.AnchorMax, rect.Pivot) = (new(0, 0), new(0, 0), new(0, 0));
        rect.AnchoredPosition = new(16, 16);
        rect.SizeDelta = default;   // nothing shows until a picture arrives
        var sample = canvas.SceneObject.AddComponent<SampleCamera>();
        sample.openCamera = Button(canvas, "openCamera");
        sample.openPhoto = Button(canvas, "openPhoto");
        sample.savePhoto = Button(canvas, "savePhoto");
        sample.rawImage = image;
        var loader = canvas.SceneObject.AddComponent<EditorTestLoadAssetbundle>();
        loader.isLoadDependecs = true;
        var panel = canvas.SceneObject.AddComponent<CutsceneTestPanel>();
        (panel.Sample, panel.Loader) = (sample, loader);
    }

    static Cutscene Sample(Transform? camera)
    {
        var cutscene = new Cutscene("demo") { duration = 8 };
        var shots = cutscene.AddGroup(new StoryEditor.ActorGroup("camera") { type = StoryGameObjectType.Camera, actor = camera }).AddTrack("shots");
        shots.AddClip(new CameraMoveActionClip { startTime = 0, Msg = "0,3,-10,15,0,0,4,2,-6,10,-20,0,3,0,50,45" });
        shots.AddClip(new CameraRotate { startTime = 3.5f });
        var hero = cutscene.AddGroup(new StoryEditor.ActorGroup("hero") { type = StoryGameObjectType.MainPlayer, typeId = 1 }).AddTrack("acting");
        hero.AddClip(new MovePositionActionClip { startTime = 1, Msg = "2,0,3,1.5" });
        hero.AddClip(new PlayActionActionClip { startTime = 2.5f, Msg = "wave,1" });
        var common = cutscene.AddGroup(new StoryEditor.ActorGroup("director") { type = StoryGameObjectType.Common }).AddTrack("texts");
        common.AddClip(new ShowTxtActionClip { startTime = 0.5f, Msg = "很久以前……,24" });
        common.AddClip(new ShowFullScreenActionClip { startTime = 6 });
        return cutscene;
    }

    static Button Button(Canvas canvas, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(canvas.Transform, false);
        o.AddComponent<RectTransform>();
        return o.AddComponent<Button>();
    }

    /// <summary>Writes two small bundles and their manifest bundle into the bundle cache; returns the first bundle's path.</summary>
    public static string WriteBundles(string cacheRoot)
    {
        string folder = Path.Combine(cacheRoot, "demo");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "scene"), new BundleWriter("demo/scene")
            .Add("crate", AssetKinds.Template, """{ "objects": [ { "name": "crate", "children": [ { "name": "lid" } ] } ] }"""u8.ToArray())
            .Add("note", AssetKinds.Text, "from the demo bundle"u8.ToArray())
            .ToArray());
        File.WriteAllBytes(Path.Combine(folder, "textures"), new BundleWriter("demo/textures")
            .Add("readme", AssetKinds.Text, "textures"u8.ToArray())
            .ToArray());
        var manifest = new AssetBundleManifest([new("demo/scene", ["demo/textures"]), new("demo/textures", [])]);
        File.WriteAllBytes(cacheRoot + EditorTestLoadAssetbundle.ManifestBundleName, new BundleWriter(EditorTestLoadAssetbundle.ManifestBundleName)
            .Add(AssetBundleManifest.AssetName, AssetKinds.BundleManifest, manifest.ToBytes())
            .ToArray());
        return Path.Combine(folder, "scene").Replace('\\', '/');
    }
}
