using Client.Shell;
using Engine;
using Engine.Assets;

namespace Client.Tools;

/// <summary>
/// A test of loading bundles with their dependencies: <see cref="LoadAssetBudnle"/> loads the bundles of
/// <see cref="abPathList"/> (and, with <see cref="isLoadDependecs"/>, the bundles the manifest bundle says they
/// need), lists the first one's assets, puts a copy of each object template under a new child object and
/// unloads every bundle again, keeping what was loaded.
/// </summary>
public sealed class EditorTestLoadAssetbundle : Behaviour
{
    public const string ManifestBundleName = "compatibilityassetbundlemanifest";

    public List<string> abPathList = [];
    public List<string> allDependes = [];
    public string manifest = "";
    public string manifestRootPath = "";
    public bool isLoadDependecs;
    public List<EngineObject> allAssets = [];
    public List<string> allAssetsNames = [];

    /// <summary>Points at the bundle cache folder and the manifest bundle in it.</summary>
    public void AddEditorPathList()
    {
        manifestRootPath = AssetLoaderManager.GetBasePath(AssetSource.Cache);
        manifest = manifestRootPath + ManifestBundleName;
    }

    public void LoadAssetBudnle()
    {
        if (abPathList.Count == 0) return;
        var loaded = new List<AssetBundle>();
        try
        {
            if (isLoadDependecs) CollectDependencies();
            allAssets.Clear();
            allAssetsNames.Clear();
            var holder = new SceneObject(Path.GetFileNameWithoutExtension(abPathList[0]));
            holder.Transform.SetParent(Transform, worldPositionStays: false);
            foreach (var path in abPathList.Concat(allDependes))
                if (AssetBundle.LoadFromFile(path) is { } bundle) loaded.Add(bundle);
            if (loaded.Count == 0) return;
            allAssets.AddRange(loaded[0].LoadAllAssets<EngineObject>());
            allAssetsNames.AddRange(loaded[0].GetAllAssetNames());
            foreach (var asset in allAssets)
                if (asset is SceneObject template) Instantiate(template, holder.Transform, worldPositionStays: false);
        }
        catch (Exception e)
        {
            Console.Out.WriteLine(e.Message);
        }
        finally
        {
            foreach (var bundle in loaded) bundle.Unload(false);
        }
    }

    void CollectDependencies()
    {
        manifestRootPath = manifestRootPath.Replace('\\', '/');
        if (!manifestRootPath.EndsWith('/')) manifestRootPath += "/";
        var names = new List<string>();
        AssetBundle? manifestBundle = null;
        try
        {
            manifestBundle = AssetBundle.LoadFromFile(manifest);
            allDependes.Clear();
            if (manifestBundle is null) return;
            foreach (var m in manifestBundle.LoadAllAssets<AssetBundleManifest>())
                foreach (var path in abPathList)
                    names.AddRange(m.GetAllDependencies(BundleName(path)));
        }
        finally
        {
            manifestBundle?.Unload(false);
        }
        foreach (var name in names)
        {
            string path = manifestRootPath + name;
            if (!allDependes.Contains(path)) allDependes.Add(path);
        }
    }

    // The manifest names bundles by their paths below the bundle folder.
    string BundleName(string path)
    {
        string name = path.Replace('\\', '/');
        return name.StartsWith(manifestRootPath, StringComparison.Ordinal) ? name[manifestRootPath.Length..] : name;
    }
}
