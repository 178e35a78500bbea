/*
 * Writes object hierarchies as scene data text in two passes over the same tree. AssignIds first
 * numbers the objects and their serializable components, so that a reference can point to
 * something written later; WriteObject and WriteComponent then emit the JSON through a DataWriter
 * sharing that id table. Both passes must skip the same things, since writing looks ids up and a
 * missing one throws.
 */
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>Writes objects with their hierarchies in the scene data format (see <see cref="SceneData"/>).</summary>
internal static class SceneSaver
{
    public static string Save(IReadOnlyList<SceneObject> roots, string fileName)
    {
        // Keys compare by reference because EngineObject's own equality makes destroyed objects
        // equal to one another.
        var ids = new Dictionary<EngineObject, int>(ReferenceEqualityComparer.Instance);
        foreach (var root in roots)
            if (!root.DontSave) AssignIds(root, ids);

        using var buffer = new MemoryStream();
        // The inner block disposes the JSON writer, which flushes it, before the buffer is read
        // below.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            var writer = new DataWriter(json, ids, fileName);
            json.WriteStartObject();
            json.WriteStartArray("objects");
            foreach (var root in roots)
                if (!root.DontSave) WriteObject(json, writer, root, root.Name, ids);
            json.WriteEndArray();
            json.WriteEndObject();
        }
        // GetBuffer returns the whole backing array, often longer than the text, so the length
        // bounds the decoding.
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    static void AssignIds(SceneObject o, Dictionary<EngineObject, int> ids)
    {
        // The count is read before the entry is added. Since the transform takes an entry too,
        // numbers have gaps: a root with one serializable component gets 1, the component 3 and
        // the next object 4.
        ids[o] = ids.Count + 1;
        // The format has no transform component, so a transform shares its object's id.
        ids[o.Transform] = ids[o];
        for (int i = 1; i < o.ComponentCount; i++)
            if (ComponentSerializers.Find(o.ComponentAt(i).GetType()) is not null) ids[o.ComponentAt(i)] = ids.Count + 1;
        for (int i = 0; i < o.Transform.ChildCount; i++)
            if (!o.Transform.GetChild(i).SceneObject.DontSave) AssignIds(o.Transform.GetChild(i).SceneObject, ids);
    }

    static void WriteObject(Utf8JsonWriter json, DataWriter writer, SceneObject o, string path, Dictionary<EngineObject, int> ids)
    {
        json.WriteStartObject();
        json.WriteString("name", o.Name);
        json.WriteNumber("id", ids[o]);
        // Values are left out when they equal what the loader gives a plain new object, so these
        // defaults must stay in step with it.
        if (o.Tag != "Untagged") json.WriteString("tag", o.Tag);
        if (o.Layer != 0) json.WriteNumber("layer", o.Layer);
        if (!o.ActiveSelf) json.WriteBoolean("active", false);
        var t = o.Transform;
        if (t.LocalPosition != System.Numerics.Vector3.Zero) { writer.Field("position"); writer.Vector3(t.LocalPosition); }
        if (!t.LocalRotation.IsIdentity) { writer.Field("rotation"); writer.Quaternion(t.LocalRotation); }
        if (t.LocalScale != System.Numerics.Vector3.One) { writer.Field("scale"); writer.Vector3(t.LocalScale); }

        // Slot 0 is skipped because the transform is written as position, rotation and scale
        // above. The list can end up empty when no component has a serializer.
        if (o.ComponentCount > 1)
        {
            json.WriteStartArray("components");
            for (int i = 1; i < o.ComponentCount; i++) WriteComponent(json, writer, o.ComponentAt(i), path, ids);
            json.WriteEndArray();
        }
        if (SavedChildren(t) > 0)
        {
            json.WriteStartArray("children");
            for (int i = 0; i < t.ChildCount; i++)
            {
                var child = t.GetChild(i).SceneObject;
                if (child.DontSave) continue;
                WriteObject(json, writer, child, path + "/" + child.Name, ids);
            }
            json.WriteEndArray();
        }
        json.WriteEndObject();
    }

    /// <summary>
    /// Counts ahead of writing so that an object whose children are all marked DontSave gets no
    /// "children" key.
    /// </summary>
    static int SavedChildren(Transform t)
    {
        int n = 0;
        for (int i = 0; i < t.ChildCount; i++)
            if (!t.GetChild(i).SceneObject.DontSave) n++;
        return n;
    }

    static void WriteComponent(Utf8JsonWriter json, DataWriter writer, Component c, string path, Dictionary<EngineObject, int> ids)
    {
        // Destroyed components are dropped silently, those without a serializer with a warning.
        // Both leave before the id lookup, which AssignIds filled only for types with a
        // serializer.
        if (c.IsDestroyed) return;
        var serializer = ComponentSerializers.Find(c.GetType());
        if (serializer is null)
        {
            Log.Warning($"SceneData: {writer.FileName}: object '{path}': {c.GetType().FullName} has no data serializer and is left out");
            return;
        }
        writer.ObjectPath = path;
        writer.ComponentType = serializer.TypeName;
        json.WriteStartObject();
        json.WriteString("type", serializer.TypeName);
        json.WriteNumber("id", ids[c]);
        if (c is Behaviour { Enabled: false }) json.WriteBoolean("enabled", false);
        json.WriteStartObject("fields");
        serializer.WriteFields(c, writer);
        json.WriteEndObject();
        json.WriteEndObject();
    }
}
