/*
 * Converts JSON values into typed field values and connects references in a second pass. Plain
 * values are checked and returned at once, while a reference by id is queued as a Fixup holding a
 * setter, because its target may not exist yet. The loader registers objects through DefineId and,
 * once all are registered, calls ResolveReferences to run the queue. It also keeps ObjectPath and
 * ComponentType up to date while reading, since error messages and queued fixups take their
 * location from them.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads field values of the component being loaded from a scene or template file. Every failure is a
/// <see cref="DataFormatException"/> naming the file, the object, the component and the field. References
/// are resolved once every object and component of the file exists.
/// </summary>
public sealed partial class DataReader
{
    /// <summary>
    /// Objects and components share this one id space, so an id may be used by only one of them.
    /// </summary>
    readonly Dictionary<int, EngineObject> _ids = new();
    /// <summary>
    /// References waiting for their target, in the order they were read; ResolveReferences empties
    /// the list.
    /// </summary>
    readonly List<Fixup> _fixups = new();

    internal DataReader(string fileName) => FileName = fileName;

    public string FileName { get; }

    /// <summary>
    /// Must name the current object before its fields are read: errors quote it, and a Fixup copies
    /// it when created.
    /// </summary>
    internal string ObjectPath { get; set; } = "";

    internal string ComponentType { get; set; } = "";

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write a throw expression and
    /// the compiler sees that the path ends there.
    /// </summary>
    public DataFormatException Error(string field, string problem) =>
        new($"{FileName}: object '{ObjectPath}', component '{ComponentType}', field '{field}': {problem}");

    public bool ReadBoolean(JsonElement v, string field) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Expected(field, "true or false", v),
    };

    /// <summary>
    /// The kind is tested first because TryGetByte throws on a value that is no number. It returns
    /// false for 256, -1 or 1.5, which then gives the format error.
    /// </summary>
    public byte ReadByte(JsonElement v, string field) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetByte(out var b) ? b : throw Expected(field, "an integer from 0 to 255", v);

    public int ReadInt32(JsonElement v, string field) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw Expected(field, "a 32-bit integer", v);

    public long ReadInt64(JsonElement v, string field) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var i) ? i : throw Expected(field, "a 64-bit integer", v);

    /// <summary>
    /// Goes through ReadDouble, so the texts for NaN and the infinities work here too; a number
    /// beyond the float range, such as 1e300, narrows to an infinity.
    /// </summary>
    public float ReadSingle(JsonElement v, string field) => (float)ReadDouble(v, field);

    /// <summary>
    /// JSON has no number for NaN or the infinities, so DataWriter writes them as these three
    /// texts. The match is case-sensitive, and other text is an error even when it looks like a
    /// number, such as "1.5".
    /// </summary>
    public double ReadDouble(JsonElement v, string field)
    {
        if (v.ValueKind == JsonValueKind.Number) return v.GetDouble();
        if (v.ValueKind == JsonValueKind.String)
        {
            switch (v.GetString())
            {
                case "NaN": return double.NaN;
                case "Infinity": return double.PositiveInfinity;
                case "-Infinity": return double.NegativeInfinity;
            }
        }
        throw Expected(field, "a number", v);
    }

    public string? ReadString(JsonElement v, string field) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString(),
        JsonValueKind.Null => null,
        _ => throw Expected(field, "a text", v),
    };

    public Vector2 ReadVector2(JsonElement v, string field)
    {
        Span<float> c = stackalloc float[2];
        ReadNumbers(v, field, c);
        return new Vector2(c[0], c[1]);
    }

    public Vector3 ReadVector3(JsonElement v, string field)
    {
        Span<float> c = stackalloc float[3];
        ReadNumbers(v, field, c);
        return new Vector3(c[0], c[1], c[2]);
    }

    public Vector4 ReadVector4(JsonElement v, string field)
    {
        Span<float> c = stackalloc float[4];
        ReadNumbers(v, field, c);
        return new Vector4(c[0], c[1], c[2], c[3]);
    }

    /// <summary>A rotation as [x, y, z, w].</summary>
    public Quaternion ReadQuaternion(JsonElement v, string field)
    {
        Span<float> c = stackalloc float[4];
        ReadNumbers(v, field, c);
        // Normalizing restores unit length after rounding or hand editing: [0, 0, 0, 2] becomes
        // (0, 0, 0, 1).
        return Quaternion.Normalize(new Quaternion(c[0], c[1], c[2], c[3]));
    }

    /// <summary>A colour as [r, g, b, a] or [r, g, b] (opaque) with float channels, or as "#RRGGBB" or "#RRGGBBAA".</summary>
    public Color ReadColor(JsonElement v, string field)
    {
        if (v.ValueKind == JsonValueKind.String)
            return TryParseHexColor(v.GetString()!, out var hex) ? hex : throw Expected(field, "a colour \"#RRGGBB\" or \"#RRGGBBAA\"", v);
        // The length is tested before any number is read, because ReadNumbers accepts only exactly
        // as many elements as its buffer holds.
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 3)
        {
            Span<float> rgb = stackalloc float[3];
            ReadNumbers(v, field, rgb);
            return new Color(rgb[0], rgb[1], rgb[2]);
        }
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 4)
            throw Expected(field, "a colour [r, g, b, a], [r, g, b] or \"#RRGGBBAA\"", v);
        Span<float> c = stackalloc float[4];
        ReadNumbers(v, field, c);
        return new Color(c[0], c[1], c[2], c[3]);
    }

    /// <summary>A rectangle as [x, y, width, height], or as {"x", "y", "width", "height"} with the ones left out 0.</summary>
    public Rect ReadRect(JsonElement v, string field)
    {
        Span<float> c = stackalloc float[4];
        if (v.ValueKind != JsonValueKind.Object)
        {
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 4) throw Expected(field, "a rect [x, y, width, height] or {\"x\", \"y\", \"width\", \"height\"}", v);
            ReadNumbers(v, field, c);
            return new Rect(c[0], c[1], c[2], c[3]);
        }
        // Starts at zero, so keys left out stay 0; a repeated key keeps its last value, and an
        // unknown one is an error.
        var r = new Rect();
        foreach (var p in v.EnumerateObject())
        {
            string name = field + "." + p.Name;
            switch (p.Name)
            {
                case "x": r.X = ReadSingle(p.Value, name); break;
                case "y": r.Y = ReadSingle(p.Value, name); break;
                case "width": r.Width = ReadSingle(p.Value, name); break;
                case "height": r.Height = ReadSingle(p.Value, name); break;
                default: throw Error(name, "a rect has only \"x\", \"y\", \"width\" and \"height\"");
            }
        }
        return r;
    }

    /// <summary>A box as {"center": [x, y, z], "size": [x, y, z]} or {"min": [x, y, z], "max": [x, y, z]}.</summary>
    public Bounds ReadBounds(JsonElement v, string field)
    {
        const string Shape = "a box {\"center\": [x, y, z], \"size\": [x, y, z]} or {\"min\": [x, y, z], \"max\": [x, y, z]}";
        if (v.ValueKind != JsonValueKind.Object) throw Expected(field, Shape, v);
        // Null marks a key that was not present, which lets the checks below tell a missing corner
        // from one at the origin.
        Vector3? center = null, size = null, min = null, max = null;
        foreach (var p in v.EnumerateObject())
        {
            string name = field + "." + p.Name;
            switch (p.Name)
            {
                case "center": center = ReadVector3(p.Value, name); break;
                case "size": size = ReadVector3(p.Value, name); break;
                case "min": min = ReadVector3(p.Value, name); break;
                case "max": max = ReadVector3(p.Value, name); break;
                default: throw Expected(field, Shape, v);
            }
        }
        // Exactly one complete pair is accepted. A box with "center", "size" and "min" matches
        // neither test and ends in the error, as does one with "min" alone.
        if (center is { } c && size is { } s && min is null && max is null) return new Bounds(c, s);
        if (min is { } lo && max is { } hi && center is null && size is null) return Bounds.FromMinMax(lo, hi);
        throw Expected(field, Shape, v);
    }

    /// <summary>An enumeration value by name.</summary>
    public TEnum ReadEnum<TEnum>(JsonElement v, string field) where TEnum : struct, Enum
    {
        // TryParse also accepts numeric text, so "99" would parse even when no member has that
        // value; IsDefined turns such values away.
        if (v.ValueKind == JsonValueKind.String && Enum.TryParse<TEnum>(v.GetString(), ignoreCase: false, out var e) && Enum.IsDefined(e))
            return e;
        throw Expected(field, "one of " + string.Join(", ", Enum.GetNames<TEnum>()), v);
    }

    /// <summary>
    /// Reads one list element; the field it receives already carries the index, such as
    /// "points[2]", so errors point at the element.
    /// </summary>
    public delegate T ElementReader<T>(DataReader reader, JsonElement value, string field);

    public List<T>? ReadList<T>(JsonElement v, string field, ElementReader<T> element)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.Array) throw Expected(field, "a list", v);
        var list = new List<T>(v.GetArrayLength());
        int i = 0;
        foreach (var e in v.EnumerateArray()) list.Add(element(this, e, $"{field}[{i++}]"));
        return list;
    }

    /// <summary>
    /// The array is a copy of a temporary list, so elements must be complete when read. References
    /// use ReadReferenceArray, whose fixups write into the returned array itself.
    /// </summary>
    public T[]? ReadArray<T>(JsonElement v, string field, ElementReader<T> element) => ReadList(v, field, element)?.ToArray();

    /// <summary>
    /// A reference <c>{"ref": id}</c> (or null) to an object or component of the same file, set once all exist;
    /// or, for an asset type, <c>{"asset": "name"}</c>, set at once.
    /// </summary>
    public void ReadReference<T>(JsonElement v, string field, Component owner, Action<Component, T?> assign) where T : EngineObject
    {
        // Null and assets are assigned right away; only an id waits. The asset form has to be
        // tried first, because ReadReferenceId throws on anything but a valid id reference.
        if (v.ValueKind == JsonValueKind.Null) { assign(owner, null); return; }
        if (TryReadAsset(v, field, out T? asset)) { assign(owner, asset); return; }
        int id = ReadReferenceId<T>(v, field);
        _fixups.Add(new Fixup<T>(this, field, id, value => assign(owner, value)));
    }

    public List<T?>? ReadReferenceList<T>(JsonElement v, string field) where T : EngineObject
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        int count = CheckReferenceList(v, field);
        var list = new List<T?>(count);
        // Filled with nulls up front so that every index exists when a fixup sets it later. The
        // setter holds this very list, so the caller must keep it rather than a copy, and must not
        // add or remove elements before references are resolved.
        for (int i = 0; i < count; i++) list.Add(null);
        ReadReferenceElements<T>(v, field, (index, value) => list[index] = value);
        return list;
    }

    public T?[]? ReadReferenceArray<T>(JsonElement v, string field) where T : EngineObject
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        // Slots stay null until their fixups run, and the setter writes into this same instance.
        var array = new T?[CheckReferenceList(v, field)];
        ReadReferenceElements<T>(v, field, (index, value) => array[index] = value);
        return array;
    }

    int CheckReferenceList(JsonElement v, string field) =>
        v.ValueKind == JsonValueKind.Array ? v.GetArrayLength() : throw Expected(field, "a list of references", v);

    void ReadReferenceElements<T>(JsonElement v, string field, Action<int, T> set) where T : EngineObject
    {
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            // A fresh variable per pass, because the fixup's setter runs after the loop. Capturing
            // i instead would make all setters of a three-element list use index 3.
            int index = i++;
            // The slot is already null; skipping it keeps the positions of the elements after it.
            if (e.ValueKind == JsonValueKind.Null) continue;
            string name = $"{field}[{index}]";
            if (TryReadAsset(e, name, out T? asset)) set(index, asset!);
            else _fixups.Add(new Fixup<T>(this, name, ReadReferenceId<T>(e, name), value => set(index, value)));
        }
    }

    /// <summary>
    /// The caller supplies the location text, which appears in the error for a duplicate id; the
    /// first registration is kept.
    /// </summary>
    internal void DefineId(int id, EngineObject target, string where)
    {
        if (!_ids.TryAdd(id, target)) throw new DataFormatException($"{FileName}: {where}: id {id} is used twice");
    }

    /// <summary>
    /// Call only after every DefineId, since an id not yet registered is an error here. Clearing
    /// afterwards keeps a second call from assigning again; a failure throws before the remaining
    /// references are set.
    /// </summary>
    internal void ResolveReferences()
    {
        foreach (var f in _fixups) f.Resolve(_ids);
        _fixups.Clear();
    }

    /// <summary>Reads <c>{"asset": "name"}</c> when <paramref name="v"/> is one; a named asset that does not exist is an error.</summary>
    bool TryReadAsset<T>(JsonElement v, string field, out T? asset) where T : EngineObject
    {
        asset = null;
        // False means "not the asset form", not an error: the caller goes on to ReadReferenceId,
        // which reports values that fit neither form.
        if (!AssetReferences.Accepts<T>() || v.ValueKind != JsonValueKind.Object) return false;
        string? name = null;
        int keys = 0;
        foreach (var p in v.EnumerateObject())
        {
            keys++;
            if (p.Name == "asset" && p.Value.ValueKind == JsonValueKind.String) name = p.Value.GetString();
        }
        // The asset key must be the only one, so {"asset": "a", "ref": 3} is refused rather than
        // read as either form.
        if (name is null || keys != 1) return false;
        asset = AssetReferences.Find<T>(name) ?? throw Error(field, $"no {typeof(T).Name} asset is named '{name}'");
        return true;
    }

    int ReadReferenceId<T>(JsonElement v, string field) where T : EngineObject
    {
        if (v.ValueKind == JsonValueKind.Object)
        {
            int id = 0, keys = 0;
            bool found = false;
            foreach (var p in v.EnumerateObject())
            {
                keys++;
                // TryGetInt32 fails on fractions and on numbers outside 32 bits, leaving found
                // false. The key count then also refuses extra or repeated keys.
                if (p.Name == "ref" && p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out id)) found = true;
            }
            if (found && keys == 1) return id;
        }
        throw Expected(field, AssetReferences.Accepts<T>() ? "a reference {\"ref\": id}, an asset {\"asset\": name} or null" : "a reference {\"ref\": id} or null", v);
    }

    /// <summary>
    /// Parses two hex digits per channel: "#FF8000" has (7 - 1) / 2 = 3 pairs, giving 255, 128, 0
    /// and the preset alpha 255. A nine-character text has a fourth pair, which overwrites that
    /// alpha.
    /// </summary>
    static bool TryParseHexColor(string text, out Color color)
    {
        color = default;
        if (text.Length is not (7 or 9) || text[0] != '#') return false;
        Span<byte> c = stackalloc byte[4];
        c[3] = 255;
        for (int i = 0; i < (text.Length - 1) / 2; i++)
            if (!byte.TryParse(text.AsSpan(1 + 2 * i, 2), System.Globalization.NumberStyles.AllowHexSpecifier, null, out c[i])) return false;
        color = Color.FromBytes(c[0], c[1], c[2], c[3]);
        return true;
    }

    /// <summary>
    /// The buffer's length sets how many numbers are required, so callers slice it to the size they
    /// expect.
    /// </summary>
    void ReadNumbers(JsonElement v, string field, Span<float> into)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != into.Length)
            throw Expected(field, $"a list of {into.Length} numbers", v);
        int i = 0;
        // The target index is evaluated before the right-hand side, so i has already moved on and
        // i - 1 names the element being read.
        foreach (var e in v.EnumerateArray()) into[i++] = ReadSingle(e, $"{field}[{i - 1}]");
    }

    DataFormatException Expected(string field, string what, JsonElement found)
    {
        string text = found.GetRawText();
        // Keeps the message short when the value found is a large object or list.
        if (text.Length > 40) text = text[..40] + "...";
        return Error(field, $"expected {what}, found {text}");
    }

    /// <summary>
    /// The non-generic base lets references to different types share one queue. Resolve does the
    /// lookup and the errors, and Apply does the typed conversion and assignment.
    /// </summary>
    abstract class Fixup(DataReader reader, string field, int id)
    {
        /// <summary>
        /// Copied at creation, because by the time Resolve runs the reader's own properties may
        /// name a later object.
        /// </summary>
        readonly string _objectPath = reader.ObjectPath, _component = reader.ComponentType;

        public void Resolve(Dictionary<int, EngineObject> ids)
        {
            string where = $"{reader.FileName}: object '{_objectPath}', component '{_component}', field '{field}'";
            if (!ids.TryGetValue(id, out var target)) throw new DataFormatException($"{where}: no object or component has id {id}");
            if (!Apply(target)) throw new DataFormatException($"{where}: id {id} ({Describe(target)}) is not a {ExpectedName}");
        }

        protected abstract bool Apply(EngineObject target);

        protected abstract string ExpectedName { get; }

        static string Describe(EngineObject o) => o is SceneObject ? $"object '{o.Name}'" : $"{o.GetType().Name} on '{o.Name}'";
    }

    sealed class Fixup<T>(DataReader reader, string field, int id, Action<T> assign) : Fixup(reader, field, id) where T : EngineObject
    {
        protected override string ExpectedName => typeof(T).Name;

        /// <summary>An object id also stands for its component of the wanted type, and a component id for its object.</summary>
        protected override bool Apply(EngineObject target)
        {
            // Tried in order: the target itself, then a component on the target object, then the
            // object owning the target component. An id of a scene object thus fits a field of a
            // component type if the object has such a component.
            var value = target as T
                ?? (target as SceneObject)?.GetComponent<T>()
                ?? ((target as Component)?.SceneObject as T);
            // Returning false leaves the field unassigned and makes Resolve report the type
            // mismatch.
            if (value is null) return false;
            assign(value);
            return true;
        }
    }
}
