/*
 * Turns the bytes of a JSON clip file into a new AnimationClip. Read parses the text, then applies
 * the root's members to the clip in file order, handing the curve list to ReadCurves, which
 * resolves each entry's component type and adds the curve through AnimationClip.SetCurve. One
 * DataReader, carrying the file name, is shared by both so that value errors are reported alike.
 * The clip is returned only after the whole file has been read, so a fault yields an exception and
 * no half-filled clip.
 */
using System.Text.Json;

namespace Engine.Animation;

/// <summary>
/// The clip data file (bundle kind "animclip", ".anim" files): a JSON object
/// <c>{"name", "length", "frameRate", "wrapMode", "loop", "legacy", "curves": [{"path", "type", "property", "curve"}]}</c>
/// where every member but "curves" is optional, "type" is "Transform" (the default) or the file name of a data
/// component with animated floats, and "curve" is a curve in the data format. Every fault names the file and the member.
/// </summary>
public static class AnimationClipFile
{
    public static AnimationClip Read(string fileName, ReadOnlySpan<byte> json)
    {
        JsonDocument doc;
        // Parse needs memory that outlives the call, which a span can't give, hence the copy.
        try { doc = JsonDocument.Parse(json.ToArray()); }
        catch (JsonException e) { throw new DataFormatException($"{fileName}: not a clip file: {e.Message}", e); }
        using (doc)
        {
            var reader = new DataReader(fileName) { ObjectPath = "", ComponentType = "AnimationClip" };
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw reader.Error("", "a clip file holds one JSON object");
            var clip = new AnimationClip(Path.GetFileNameWithoutExtension(fileName));
            foreach (var member in root.EnumerateObject())
            {
                var v = member.Value;
                switch (member.Name)
                {
                    // A null name keeps the one taken from the file name: "Clips/walk.anim" gives
                    // "walk".
                    case "name": clip.Name = reader.ReadString(v, "name") ?? clip.Name; break;
                    // Setting the length overrides the end of the last curve, wherever the member
                    // stands; a negative value is stored as 0.
                    case "length": clip.Length = reader.ReadSingle(v, "length"); break;
                    case "frameRate": clip.FrameRate = reader.ReadSingle(v, "frameRate"); break;
                    case "wrapMode": clip.WrapMode = reader.ReadEnum<WrapMode>(v, "wrapMode"); break;
                    case "loop": clip.IsLooping = reader.ReadBoolean(v, "loop"); break;
                    case "legacy": clip.Legacy = reader.ReadBoolean(v, "legacy"); break;
                    case "curves": ReadCurves(reader, v, clip); break;
                    default: throw reader.Error(member.Name, "not a member of a clip file");
                }
            }
            return clip;
        }
    }

    static void ReadCurves(DataReader reader, JsonElement list, AnimationClip clip)
    {
        if (list.ValueKind != JsonValueKind.Array) throw reader.Error("curves", "expected a list of curves");
        int i = 0;
        foreach (var entry in list.EnumerateArray())
        {
            // Gives errors their position, counted from 0: a bad path in the second entry is
            // reported at "curves[1].path".
            string at = $"curves[{i++}]";
            if (entry.ValueKind != JsonValueKind.Object) throw reader.Error(at, "expected {\"path\", \"type\", \"property\", \"curve\"}");
            string path = entry.TryGetProperty("path", out var p) ? reader.ReadString(p, at + ".path") ?? "" : "";
            string typeName = entry.TryGetProperty("type", out var t) ? reader.ReadString(t, at + ".type") ?? "Transform" : "Transform";
            if (!entry.TryGetProperty("property", out var prop)) throw reader.Error(at, "has no \"property\"");
            string property = reader.ReadString(prop, at + ".property") ?? "";
            if (!entry.TryGetProperty("curve", out var c)) throw reader.Error(at, "has no \"curve\"");
            // Null must be refused here, because SetCurve takes a null curve as a request to
            // remove one.
            var curve = reader.ReadAnimationCurve(c, at + ".curve") ?? throw reader.Error(at + ".curve", "expected a curve, found null");
            Type type = typeName == "Transform" ? typeof(Transform)
                : ComponentSerializers.Find(typeName)?.Type ?? throw reader.Error(at + ".type", $"'{typeName}' is not a known component type");
            // SetCurve rejects an empty property, an unknown transform channel or a type without
            // animated floats; rethrowing adds the entry's position. A later entry with the same
            // path, type and property replaces the earlier one.
            try { clip.SetCurve(path, type, property, curve); }
            catch (ArgumentException e) { throw reader.Error(at, e.Message); }
        }
    }
}
