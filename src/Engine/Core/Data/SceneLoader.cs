/*
 * Turns a parsed scene document into live objects without letting game code see a half-built file.
 * Load walks the top-level list, BuildObject makes an object and recurses into its children, and
 * BuildComponent fills components through their serializers. Roots stay inactive meanwhile, so
 * nothing below them awakes; only afterwards are references resolved, after-read calls made, and
 * the roots parented and activated. The shared reader carries the ids and the current object path
 * and component type. An instance serves one Load, since its lists are not cleared.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>Builds the objects of one scene data document (see <see cref="SceneData"/>).</summary>
internal sealed class SceneLoader(string fileName, Scene scene)
{
    readonly DataReader _reader = new(fileName);
    /// <summary>
    /// Top-level objects only, added as soon as they are made, so a failure can also destroy a
    /// half-built one.
    /// </summary>
    readonly List<SceneObject> _roots = new();
    /// <summary>
    /// Components read from the document, in build order; those cloned along with a template are
    /// not in it.
    /// </summary>
    readonly List<(ComponentSerializer Serializer, Component Component)> _loaded = new();

    public IReadOnlyList<SceneObject> Load(JsonElement document, Transform? parent)
    {
        try
        {
            if (document.ValueKind != JsonValueKind.Object) throw Fail("the document is not a JSON object");
            // A default element has the kind Undefined, so a document without "objects" fails the
            // same list check as one with a wrong value.
            JsonElement objects = default;
            foreach (var p in document.EnumerateObject())
            {
                if (p.Name == "objects") objects = p.Value;
                else throw Fail($"unknown key '{p.Name}' (expected \"objects\")");
            }
            if (objects.ValueKind != JsonValueKind.Array) throw Fail("\"objects\" must be a list of objects");
            // Runs parallel to _roots: each top-level BuildObject adds one root and returns its
            // flag, so active[i] belongs to _roots[i].
            var active = new List<bool>();
            int index = 0;
            foreach (var o in objects.EnumerateArray()) active.Add(BuildObject(o, null, $"#{index++}"));
            _reader.ResolveReferences();
            // After-load calls come once every reference of the file points at its object, before anything wakes.
            foreach (var (serializer, component) in _loaded) serializer.AfterRead(component);

            // The parent is set before activation, so Awake already sees the final hierarchy.
            // Roots wake in file order: the first one's Awake runs while the second is still
            // inactive, though fully built.
            for (int i = 0; i < _roots.Count; i++)
            {
                if (parent is not null) _roots[i].Transform.SetParent(parent, false);
                _roots[i].SetActive(active[i]);
            }
            return _roots.ToArray();
        }
        catch (Exception e)
        {
            foreach (var root in _roots) World.Current.DestroyNow(root);
            // A format error already names its place; other exceptions are wrapped with the
            // position the reader last recorded.
            if (e is DataFormatException) throw;
            throw new DataFormatException($"{fileName}: object '{_reader.ObjectPath}', component '{_reader.ComponentType}': {e.Message}", e);
        }
    }

    /// <summary>Builds one object with its components and children; returns whether the file has it active.</summary>
    bool BuildObject(JsonElement e, SceneObject? parent, string fallbackName)
    {
        // Expects the reader's path to be that of the parent on entry, which the child loop below
        // restores between siblings.
        string parentPath = parent is null ? "" : _reader.ObjectPath + "/";
        if (e.ValueKind != JsonValueKind.Object) throw Fail($"object '{parentPath}{fallbackName}' is not a JSON object");
        // A name that is not a text counts as missing here, so that earlier errors can still name
        // the object; the key loop then rejects it.
        string? given = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
        SceneObject? prototype = null;
        if (e.TryGetProperty("template", out var template))
        {
            if (template.ValueKind != JsonValueKind.String) throw ObjectError(parentPath + (given ?? fallbackName), "\"template\" must be a template name");
            prototype = Templates.Prototype(template.GetString()!, out string? error)
                ?? throw ObjectError(parentPath + (given ?? fallbackName), error!);
        }
        // The file's name wins over the template's, and the position in the list is the last
        // resort: a nameless third child of "Door" gets the path "Door/#2".
        string name = given ?? prototype?.Name ?? fallbackName;
        string path = parentPath + name;
        _reader.ObjectPath = path;
        _reader.ComponentType = "";

        // The template's own activity is the default, which an "active" key overrides. The result
        // is returned, not applied, because a root has to stay inactive until the whole file is
        // built.
        bool active = prototype?.ActiveSelf ?? true;
        SceneObject o;
        if (prototype is null) o = new SceneObject(name, scene);
        else
        {
            o = Cloner.Clone(prototype, scene, null, false, activate: false);
            o.Name = name;
        }
        if (parent is null)
        {
            // Roots are built inactive: nothing of the file awakes before all of it exists.
            o.SetActive(false);
            _roots.Add(o);
        }
        else o.Transform.SetParent(parent.Transform, false);

        // Both lists are only remembered in the key loop and built after it, so components and
        // children find the object's id, tag, layer and transform set whatever the order of keys.
        JsonElement components = default, children = default;
        var t = o.Transform;
        foreach (var p in e.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "name":
                    if (v.ValueKind != JsonValueKind.String) throw ObjectError(path, "\"name\" must be a text");
                    break;
                case "template": break;
                case "id": _reader.DefineId(ReadId(v, path), o, $"object '{path}'"); break;
                case "tag": o.Tag = _reader.ReadString(v, "tag") ?? "Untagged"; break;
                case "layer": o.Layer = ReadLayer(v, path); break;
                case "active": active = _reader.ReadBoolean(v, "active"); break;
                case "position": t.LocalPosition = _reader.ReadVector3(v, "position"); break;
                case "rotation": t.LocalRotation = _reader.ReadQuaternion(v, "rotation"); break;
                case "euler": t.LocalEulerAngles = _reader.ReadVector3(v, "euler"); break;
                case "scale": t.LocalScale = _reader.ReadVector3(v, "scale"); break;
                case "components": components = v; break;
                case "children": children = v; break;
                default: throw ObjectError(path, $"unknown key '{p.Name}'");
            }
        }

        // Undefined means the key was absent; an explicit null has another kind and is rejected as
        // not a list.
        if (components.ValueKind != JsonValueKind.Undefined)
        {
            if (components.ValueKind != JsonValueKind.Array) throw ObjectError(path, "\"components\" must be a list");
            foreach (var c in components.EnumerateArray()) BuildComponent(c, o, path);
        }
        if (children.ValueKind != JsonValueKind.Undefined)
        {
            if (children.ValueKind != JsonValueKind.Array) throw ObjectError(path, "\"children\" must be a list");
            int index = 0;
            foreach (var c in children.EnumerateArray())
            {
                bool childActive = BuildObject(c, o, $"#{index++}");
                // The child just built is the last one, behind any children cloned from a
                // template. Setting its flag wakes nothing yet, as the root above is inactive.
                o.Transform.GetChild(o.Transform.ChildCount - 1).SceneObject.SetActive(childActive);
                // The recursion left the child's path in the reader; without this the next sibling
                // would be reported as nested inside it.
                _reader.ObjectPath = path;
            }
        }
        return active;
    }

    void BuildComponent(JsonElement e, SceneObject owner, string path)
    {
        _reader.ComponentType = "";
        if (e.ValueKind != JsonValueKind.Object) throw ObjectError(path, "a component is not a JSON object");
        // The type is looked up ahead of the key loop because the serializer is needed to create
        // the component, wherever "type" stands among the keys.
        if (!e.TryGetProperty("type", out var typeElement) || typeElement.ValueKind != JsonValueKind.String)
            throw ObjectError(path, "a component has no \"type\"");
        string typeName = typeElement.GetString()!;
        if (typeName is "Engine.Transform" or "Transform")
            throw ObjectError(path, "the transform is given by the object's \"position\", \"rotation\" and \"scale\"");
        var serializer = ComponentSerializers.Find(typeName)
            ?? throw ObjectError(path, $"unknown component type '{typeName}' (data components are classes marked [DataComponent])");
        _reader.ComponentType = typeName;

        // The component is filled while still unattached and joins its owner only at the end, so a
        // read error leaves it off the object.
        var component = serializer.Create();
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "type": break;
                case "id": _reader.DefineId(ReadId(p.Value, path), component, $"object '{path}', component '{typeName}'"); break;
                case "enabled":
                    bool enabled = _reader.ReadBoolean(p.Value, "enabled");
                    // Only a behaviour can be switched off; "enabled": true on another component
                    // is accepted and changes nothing.
                    if (component is Behaviour b) b.Enabled = enabled;
                    else if (!enabled) throw _reader.Error("enabled", $"{typeName} is not a behaviour and cannot be disabled");
                    break;
                case "fields":
                    if (p.Value.ValueKind != JsonValueKind.Object) throw _reader.Error("fields", "expected an object of field values");
                    foreach (var f in p.Value.EnumerateObject())
                        if (!serializer.ReadField(component, f.Name, f.Value, _reader))
                            throw _reader.Error(f.Name, $"{typeName} has no such field");
                    break;
                default: throw ObjectError(path, $"component '{typeName}': unknown key '{p.Name}'");
            }
        }
        owner.AddComponent(component);
        _loaded.Add((serializer, component));
    }

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws on a non-number; it returns false for
    /// 1.5 or 2147483648, which are then reported.
    /// </summary>
    int ReadId(JsonElement v, string path) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int id) ? id : throw ObjectError(path, "\"id\" must be an integer");

    /// <summary>
    /// The unsigned cast rejects negatives together with numbers of 32 and up: -1 becomes
    /// 4294967295. Names go through the current world's table, where an unknown or empty one gives
    /// -1 and ends in the error.
    /// </summary>
    int ReadLayer(JsonElement v, string path)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int layer) && (uint)layer < Layers.Count) return layer;
        if (v.ValueKind == JsonValueKind.String && Layers.NameToLayer(v.GetString()!) is var named and >= 0) return named;
        throw ObjectError(path, $"\"layer\" must be a layer number from 0 to 31 or a layer name, found {v.GetRawText()}");
    }

    /// <summary>
    /// Takes the path as an argument, so it can name an object before the reader's path has moved
    /// on to it.
    /// </summary>
    DataFormatException ObjectError(string path, string problem) => new($"{fileName}: object '{path}': {problem}");

    DataFormatException Fail(string problem) => new($"{fileName}: {problem}");
}
