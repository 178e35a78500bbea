/*
 * Keeps the list of loaded scenes, which of them is active, the build list that scenes are filled
 * from, and the template prototypes by name. Immediate loads run through LoadScene, which in
 * Single mode first sends each loaded scene through UnloadNow. The async methods only queue a
 * SceneOperation, and RunPending later runs the same load and unload code for it. The persistent
 * and template scenes are held apart from the loaded list, so loading, unloading and lookups by
 * name or index pass them by.
 */
namespace Engine;

/// <summary>
/// The loaded scenes and the build list. A build-list entry is a name with the code that fills a
/// fresh scene (a scene data file loader or a function).
/// </summary>
public sealed class SceneManager
{
    /// <summary>
    /// In load order: lookups return the earliest match, and UnloadNow falls back to the first
    /// entry when the active scene goes.
    /// </summary>
    readonly List<Scene> _loaded = new();
    /// <summary>
    /// A build index is a position in this list. Entries are replaced in place and not removed, so
    /// an index stays valid once handed out.
    /// </summary>
    readonly List<(string Name, Action<Scene> Fill)> _build = new();
    readonly List<SceneOperation> _pending = new();
    readonly Dictionary<string, SceneObject> _templates = new(StringComparer.Ordinal);
    readonly World _world;

    internal SceneManager(World world)
    {
        _world = world;
        Persistent = new Scene("DontDestroyOnLoad", -1, "") { IsLoaded = true };
        TemplateScene = new Scene("Templates", -1, "") { IsLoaded = true, IsDormant = true };
        // A world starts with one empty active scene, so objects can be created before anything is
        // loaded.
        ActiveScene = new Scene("Untitled", -1, "") { IsLoaded = true };
        _loaded.Add(ActiveScene);
    }

    /// <summary>The scene manager of the current world.</summary>
    public static SceneManager Current => World.Current.Scenes;

    public Scene ActiveScene { get; private set; }

    /// <summary>The scene that holds objects kept across scene loads.</summary>
    public Scene Persistent { get; }

    /// <summary>The dormant scene that holds the prototypes of loaded templates.</summary>
    internal Scene TemplateScene { get; }

    public int LoadedCount => _loaded.Count;

    public Scene GetLoadedScene(int index) => _loaded[index];

    public int BuildCount => _build.Count;

    /// <summary>Raised after a scene was loaded: the scene and how.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>
    /// Raised once the scene has left the loaded list and its root objects have been destroyed, so
    /// handlers get an emptied scene.
    /// </summary>
    public event Action<Scene>? SceneUnloaded;

    public event Action<Scene, Scene>? ActiveSceneChanged;

    /// <summary>Adds a scene to the build list; returns its build index.</summary>
    public int AddToBuild(string name, Action<Scene> fill)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        int existing = _build.FindIndex(b => b.Name == name);
        // A known name keeps its index and only its fill changes: with "a" at 0 and "b" at 1,
        // adding "a" again returns 0.
        if (existing >= 0) { _build[existing] = (name, fill); return existing; }
        _build.Add((name, fill));
        return _build.Count - 1;
    }

    /// <summary>Adds a scene filled from a scene data file to the build list; returns its build index.</summary>
    public int AddToBuild(string name, string dataFile) => AddToBuild(name, scene => SceneData.LoadFile(dataFile, scene));

    public int BuildIndexOf(string name) => _build.FindIndex(b => b.Name == name);

    public string BuildNameAt(int index) => _build[index].Name;

    public Scene CreateScene(string name)
    {
        if (_loaded.Exists(s => s.Name == name)) throw new InvalidOperationException($"A scene named '{name}' is already loaded.");
        var scene = new Scene(name, -1, "") { IsLoaded = true };
        _loaded.Add(scene);
        return scene;
    }

    /// <summary>
    /// LoadScene does not require unique names, so a scene loaded additively twice appears twice;
    /// this returns the earlier one.
    /// </summary>
    public Scene? GetSceneByName(string name) => _loaded.Find(s => s.Name == name);

    /// <summary>
    /// Scenes made at run time all carry -1, so passing -1 gives the first of those rather than
    /// null.
    /// </summary>
    public Scene? GetSceneByBuildIndex(int index) => _loaded.Find(s => s.BuildIndex == index);

    public bool SetActiveScene(Scene scene)
    {
        // A scene still being filled is in the list but not yet marked loaded, so it is refused
        // here until its fill has ended.
        if (!scene.IsLoaded || !_loaded.Contains(scene)) return false;
        if (ReferenceEquals(scene, ActiveScene)) return true;
        var old = ActiveScene;
        ActiveScene = scene;
        ActiveSceneChanged?.Invoke(old, scene);
        return true;
    }

    public Scene LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => LoadScene(RequireBuildIndex(name), mode);

    /// <summary>Loads a build-list scene now.</summary>
    public Scene LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        // The unsigned cast covers both ends in one test: -1 becomes 4294967295, which is past any
        // count.
        if ((uint)buildIndex >= (uint)_build.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"Scene {buildIndex} is not in the build list ({_build.Count} scenes).");
        var (name, fill) = _build[buildIndex];
        if (mode == LoadSceneMode.Single)
        {
            // Walks a copy because UnloadNow removes from the list. With keepActive false,
            // unloading the last scene adds no empty placeholder, which would otherwise stay
            // loaded beside the new scene.
            foreach (var s in _loaded.ToArray()) UnloadNow(s, keepActive: false);
        }
        var scene = new Scene(name, buildIndex, name);
        _loaded.Add(scene);
        var previousActive = ActiveScene;
        if (mode == LoadSceneMode.Single || _loaded.Count == 1) ActiveScene = scene;
        // Objects made while filling belong to the new scene.
        var saved = ActiveScene;
        // New objects join ActiveScene unless given a scene, hence the swap during the fill. An
        // additive load puts the earlier active scene back in the finally block, even when the
        // fill throws, and raises no change event for the swap.
        ActiveScene = scene;
        try { fill(scene); }
        catch (DataFormatException e) { Log.Error($"SceneManager: scene '{name}' could not be filled: {e.Message}"); }
        catch (Exception e) { Log.Exception(e); }
        finally { ActiveScene = mode == LoadSceneMode.Single ? scene : saved; }
        // Reached after a failed fill too: the error is logged, the scene stays loaded with
        // whatever was made so far, and SceneLoaded is still raised.
        scene.IsLoaded = true;
        if (mode == LoadSceneMode.Single)
        {
            _world.Time.MarkLevelLoaded();
            if (!ReferenceEquals(previousActive, scene)) ActiveSceneChanged?.Invoke(previousActive, scene);
        }
        try { SceneLoaded?.Invoke(scene, mode); }
        catch (Exception e) { Log.Exception(e); }
        return scene;
    }

    public SceneOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => LoadSceneAsync(RequireBuildIndex(name), mode);

    /// <summary>Loads a build-list scene at the end of this frame.</summary>
    public SceneOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if ((uint)buildIndex >= (uint)_build.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"Scene {buildIndex} is not in the build list ({_build.Count} scenes).");
        var op = new SceneOperation();
        // The build entry is read when the work runs, so a fill replaced after the request is the
        // one used. Scene stays null on the operation until then.
        op.Work = () => op.Scene = LoadScene(buildIndex, mode);
        _pending.Add(op);
        return op;
    }

    public SceneOperation UnloadSceneAsync(Scene scene)
    {
        var op = new SceneOperation { Scene = scene };
        op.Work = () => UnloadNow(scene);
        _pending.Add(op);
        return op;
    }

    public SceneOperation UnloadSceneAsync(string name) =>
        UnloadSceneAsync(GetSceneByName(name) ?? throw new ArgumentException($"No loaded scene is named '{name}'.", nameof(name)));

    internal void RunPending()
    {
        if (_pending.Count == 0) return;
        // Operations queued by this batch's work or Completed handlers land in the emptied list
        // and wait for the next call, so a handler that queues another load cannot keep this loop
        // going.
        var ops = _pending.ToArray();
        _pending.Clear();
        foreach (var op in ops)
        {
            try { op.Work!(); }
            catch (Exception e) { Log.Exception(e); }
            // Runs even when the work threw, so code waiting on IsDone is not left hanging.
            op.Complete();
        }
    }

    void UnloadNow(Scene scene, bool keepActive = true)
    {
        // Makes a repeated unload do nothing: the second of two queued unloads of one scene ends
        // here, without a second SceneUnloaded.
        if (!_loaded.Remove(scene)) return;
        foreach (var root in scene.GetRootObjects()) _world.DestroyNow(root);
        scene.IsLoaded = false;
        if (keepActive && ReferenceEquals(ActiveScene, scene))
        {
            if (_loaded.Count == 0)
            {
                var empty = new Scene("Untitled", -1, "") { IsLoaded = true };
                _loaded.Add(empty);
            }
            ActiveScene = _loaded[0];
        }
        try { SceneUnloaded?.Invoke(scene); }
        catch (Exception e) { Log.Exception(e); }
    }

    int RequireBuildIndex(string name)
    {
        int i = BuildIndexOf(name);
        if (i < 0) throw new ArgumentException($"Scene '{name}' is not in the build list.", nameof(name));
        return i;
    }

    internal IEnumerable<Scene> LoadedScenesAndPersistent()
    {
        // Indexing rather than foreach lets the list change between steps without an exception; a
        // scene appended during the walk is visited too.
        for (int i = 0; i < _loaded.Count; i++) yield return _loaded[i];
        yield return Persistent;
    }

    /// <summary>Tears down every object of every loaded scene and of the persistent scene (world shutdown).</summary>
    internal void DestroyAllObjects()
    {
        foreach (var scene in LoadedScenesAndPersistent())
            foreach (var root in scene.GetRootObjects()) _world.DestroyNow(root);
        // The walk above leaves out the template scene, so its prototypes need their own pass.
        foreach (var root in TemplateScene.GetRootObjects()) _world.DestroyNow(root);
        _templates.Clear();
    }

    internal bool TryGetTemplate(string name, out SceneObject prototype) => _templates.TryGetValue(name, out prototype!);

    internal void StoreTemplate(string name, SceneObject prototype) => _templates[name] = prototype;

    internal void DropTemplate(string name)
    {
        // The entry goes first, so code run by the destruction can no longer look the prototype
        // up.
        if (_templates.Remove(name, out var prototype)) _world.DestroyNow(prototype);
    }

    internal void MoveToPersistent(SceneObject root)
    {
        if (ReferenceEquals(root.Scene, Persistent)) return;
        // Must come before AddRoot: an object has a single root slot field, which the old scene's
        // list needs for the removal and the new list then takes over. Expects a root object, as
        // only root lists are changed.
        root.Scene?.RemoveRoot(root);
        Persistent.AddRoot(root);
        root.SetSceneRecursive(Persistent);
    }
}
