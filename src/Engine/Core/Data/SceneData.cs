using System.Text.Json;

namespace Engine;

/// <summary>
/// The one data format of scenes and templates: a JSON document with a list of objects, each with its name,
/// tag, layer, activity, local transform, components (by type name, with their data fields) and children.
/// Objects and components may carry an <c>"id"</c>; fields refer to them as <c>{"ref": id}</c>, and to text assets
/// of the built-in resources by name as <c>{"asset": "name"}</c>. Vectors, quaternions and rects are lists of numbers
/// (a rect is <c>[x, y, width, height]</c>, or an object of those names); a colour is <c>[r, g, b, a]</c>, <c>[r, g, b]</c>, <c>"#RRGGBB"</c> or
/// <c>"#RRGGBBAA"</c>; bounds are <c>{"center": [..], "size": [..]}</c> or <c>{"min": [..], "max": [..]}</c>; a record
/// (<see cref="DataRecordAttribute"/>) is an object of its own fields, and messages name a field inside one by its
/// path, as in <c>listeners[2].target</c>.
/// <code>
/// { "objects": [ { "name": "Door", "id": 1, "position": [0, 1, 0],
///                  "components": [ { "type": "Game.Hinge", "fields": { "angle": 90, "frame": { "ref": 2 } } } ],
///                  "children": [ { "name": "Frame", "id": 2 } ] } ] }
/// </code>
/// </summary>
public static class SceneData
{
    internal static readonly JsonDocumentOptions ParseOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>
    /// Builds the objects of a document into <paramref name="scene"/> (the active scene by default), or under
    /// <paramref name="parent"/>. They awake only once the whole file is built and its references are set; on any
    /// error nothing of the file is left behind and a <see cref="DataFormatException"/> names the file, object and field.
    /// </summary>
    public static IReadOnlyList<SceneObject> Load(string json, string fileName, Scene? scene = null, Transform? parent = null)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, ParseOptions); }
        catch (JsonException e) { throw new DataFormatException($"{fileName}: line {e.LineNumber + 1}: malformed JSON ({e.Message})", e); }
        using (doc) return Load(doc.RootElement, fileName, scene, parent);
    }

    public static IReadOnlyList<SceneObject> Load(JsonElement document, string fileName, Scene? scene = null, Transform? parent = null) =>
        new SceneLoader(fileName, scene ?? parent?.SceneObject.Scene ?? World.Current.Scenes.ActiveScene).Load(document, parent);

    public static IReadOnlyList<SceneObject> LoadFile(string path, Scene? scene = null, Transform? parent = null)
    {
        string json;
        try { json = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFormatException($"{path}: could not be read ({e.Message})", e);
        }
        return Load(json, path, scene, parent);
    }

    /// <summary>Writes objects with their hierarchies; <paramref name="fileName"/> only names the document in messages.</summary>
    public static string Save(IReadOnlyList<SceneObject> roots, string fileName = "(saved objects)") => SceneSaver.Save(roots, fileName);

    public static string Save(Scene scene) => SceneSaver.Save(scene.GetRootObjects(), scene.Name);

    /// <summary>Writes the document to a temporary file and renames it over <paramref name="path"/>.</summary>
    public static void SaveFile(string path, IReadOnlyList<SceneObject> roots)
    {
        string json = Save(roots, path);
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        SafeFileWriter.Write(path, stream => stream.Write(System.Text.Encoding.UTF8.GetBytes(json)));
    }
}
