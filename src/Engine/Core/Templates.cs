using System.Collections.Concurrent;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The built-in resources folder: named object templates that code or data files register and that are loaded
/// by name. A registration is a recipe (a scene data document or a build function); each world builds a
/// template's prototype once, on first load, in a dormant scene where nothing awakes, and
/// <see cref="Instantiate(string, Transform?)"/> clones it. Scene data files place a template's copy with an
/// object entry <c>{"template": "enemies/goblin", ...}</c>, whose other keys apply on top of it.
/// </summary>
public static class Templates
{
    static readonly ConcurrentDictionary<string, Recipe> s_recipes = new(StringComparer.Ordinal);

    abstract class Recipe
    {
        public abstract SceneObject Build(Scene dormant, string name);
    }

    sealed class DataRecipe(string json, string fileName) : Recipe
    {
        public override SceneObject Build(Scene dormant, string name)
        {
            var roots = SceneData.Load(json, fileName, dormant);
            if (roots.Count == 1) return roots[0];
            foreach (var r in roots) World.Current.DestroyNow(r);
            throw new DataFormatException($"{fileName}: a template holds exactly one root object, this file has {roots.Count}");
        }
    }

    sealed class CodeRecipe(Action<SceneObject> build) : Recipe
    {
        public override SceneObject Build(Scene dormant, string name)
        {
            var root = new SceneObject(name, dormant);
            try { build(root); }
            catch
            {
                World.Current.DestroyNow(root);
                throw;
            }
            return root;
        }
    }

    /// <summary>Registers a template built by code: <paramref name="build"/> fills a fresh root object named <paramref name="name"/>.</summary>
    public static void Register(string name, Action<SceneObject> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        Set(name, new CodeRecipe(build));
    }

    /// <summary>Registers a template from a scene data document with one root object; the text is checked to be JSON now, its content on first load.</summary>
    public static void RegisterData(string name, string json, string? fileName = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        fileName ??= name + ".json";
        try { using var _ = JsonDocument.Parse(json, SceneData.ParseOptions); }
        catch (JsonException e) { throw new DataFormatException($"{fileName}: line {e.LineNumber + 1}: malformed JSON ({e.Message})", e); }
        Set(name, new DataRecipe(json, fileName));
    }

    /// <summary>
    /// Registers every "*.json" file under <paramref name="folder"/> by its path relative to the folder, without the
    /// extension and with "/" between folder names ("enemies/goblin"). Returns how many were registered; files that
    /// cannot be read or are not JSON are logged and skipped.
    /// </summary>
    public static int RegisterFolder(string folder)
    {
        if (!Directory.Exists(folder)) return 0;
        int count = 0;
        foreach (var file in Directory.EnumerateFiles(folder, "*.json", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(folder, file).Replace(Path.DirectorySeparatorChar, '/');
            string name = rel[..^".json".Length];
            try
            {
                RegisterData(name, File.ReadAllText(file), file);
                count++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or DataFormatException)
            {
                Log.Error($"Templates: {file} skipped ({e.Message})");
            }
        }
        return count;
    }

    public static bool Contains(string name) => s_recipes.ContainsKey(name);

    public static bool Unregister(string name)
    {
        if (!s_recipes.TryRemove(name, out _)) return false;
        World.CurrentOrNull?.Scenes.DropTemplate(name);
        return true;
    }

    public static string[] Names
    {
        get
        {
            var names = s_recipes.Keys.ToArray();
            Array.Sort(names, StringComparer.Ordinal);
            return names;
        }
    }

    /// <summary>
    /// The template's prototype in the current world (built on first use), to pass to <see cref="EngineObject.Instantiate"/>;
    /// null, with an error logged, when no template has that name or its data is malformed.
    /// </summary>
    public static SceneObject? Load(string name)
    {
        var prototype = Prototype(name, out string? error);
        if (error is not null) Log.Error($"Templates: {error}");
        return prototype;
    }

    [ThreadStatic] static HashSet<string>? s_building;

    /// <summary>The prototype of a template in the current world, built on first use; null with the reason when it cannot be.</summary>
    internal static SceneObject? Prototype(string name, out string? error)
    {
        error = null;
        var scenes = World.Current.Scenes;
        if (scenes.TryGetTemplate(name, out var cached) && EngineObject.IsAlive(cached)) return cached;
        if (!s_recipes.TryGetValue(name, out var recipe))
        {
            error = $"no template is named '{name}'";
            return null;
        }
        var building = s_building ??= new HashSet<string>(StringComparer.Ordinal);
        if (!building.Add(name))
        {
            error = $"template '{name}' includes itself";
            return null;
        }
        try
        {
            var prototype = recipe.Build(scenes.TemplateScene, name);
            scenes.StoreTemplate(name, prototype);
            return prototype;
        }
        catch (Exception e)
        {
            error = $"'{name}' could not be built: {e.Message}";
            return null;
        }
        finally { building.Remove(name); }
    }

    /// <summary>
    /// A prototype built from a scene data document with one root object, in the current world's dormant scene
    /// (a template asset of a bundle); a <see cref="DataFormatException"/> when the document is malformed.
    /// </summary>
    internal static SceneObject BuildPrototype(string json, string fileName, string name) =>
        new DataRecipe(json, fileName).Build(World.Current.Scenes.TemplateScene, name);

    /// <summary>A new copy of the named template (awake and active as the template is), or null when it cannot be loaded.</summary>
    public static SceneObject? Instantiate(string name, Transform? parent = null)
    {
        var prototype = Load(name);
        if (prototype is null) return null;
        return EngineObject.Instantiate(prototype, parent);
    }

    static void Set(string name, Recipe recipe)
    {
        s_recipes[name] = recipe;
        World.CurrentOrNull?.Scenes.DropTemplate(name);
    }
}
