using System.Diagnostics.CodeAnalysis;
using Client.LuaHost;
using Engine;
using Engine.Assets;
using Engine.Tweening;

namespace Client.Shell;

/// <summary>
/// The soft game restart, one step per frame after every update (late update), on its own persistent object:
/// 0 logs the start; 1 unloads the scripts, destroys "DontDestory" (the entry component and the Lua host with
/// it) and empties the scenes into "wait_remove"; steps wait while scenes unload; 2 clears the caches, the
/// shader registry and every bundle; 3 loads the start scene again; 4 logs the end and removes the object.
/// </summary>
public sealed class Client_RestartGame : Behaviour
{
    public const string WaitSceneName = "wait_remove";

    /// <summary>The last step run.</summary>
    public int step = -1;

    /// <summary>The scene loaded again at step 3.</summary>
    public string StartSceneName = "";

    /// <summary>The scene removal routine runs; steps do not advance meanwhile.</summary>
    public bool unloadingScene;

    protected override void LateUpdate()
    {
        if (unloadingScene) return;
        step++;
        Log.Info("Client_RestartGame step====:" + step + "," + Time.FrameCount);
        switch (step)
        {
            case 0:
                Log.Info("Client_RestartGame start:" + Time.RealtimeSinceStartup);
                break;
            case 1:
                LuaManager.Dispose();
                DestroyImmediate(SceneObject.Find("DontDestory"));
                unloadingScene = true;
                Tween.CancelAll();
                StartRoutine(RemoveScenes());
                break;
            case 2:
                ClearCaches();
                break;
            case 3:
                LoadStartScene();
                break;
            default:
                Log.Info("Client_RestartGame end:" + Time.RealtimeSinceStartup);
                DestroyImmediate(SceneObject);
                break;
        }
    }

    [SuppressMessage("Performance", "S1215", Justification = "The soft restart collects once everything of the old game is dropped.")]
    static void ClearCaches()
    {
        LuaUtilsWrap.RestartGame();
        CommonTools.RestartGame();
        ShaderFind.RestartGame();
        AssetBundle.UnloadAllAssetBundles(true);
        GC.Collect();
    }

    void LoadStartScene()
    {
        try { SceneManager.Current.LoadScene(StartSceneName, LoadSceneMode.Single); }
        catch (ArgumentException e) { Log.Error("Client_RestartGame: the start scene '" + StartSceneName + "' cannot be loaded: " + e.Message); }
    }

    IEnumerator<object?> RemoveScenes()
    {
        var scenes = SceneManager.Current;
        var listed = new List<Scene>(scenes.LoadedCount);
        for (int i = 0; i < scenes.LoadedCount; i++) listed.Add(scenes.GetLoadedScene(i));
        scenes.SetActiveScene(scenes.CreateScene(WaitSceneName));
        var unloads = new List<SceneOperation>(listed.Count);
        foreach (var scene in listed)
            if (scene.IsLoaded) unloads.Add(scenes.UnloadSceneAsync(scene));
        foreach (var unload in unloads)
            while (!unload.IsDone) yield return null;
        unloadingScene = false;
    }
}
