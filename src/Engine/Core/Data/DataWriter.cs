using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Writes field values of the component being saved. References to objects and components inside the saved
/// hierarchy become <c>{"ref": id}</c>, named assets <c>{"asset": "name"}</c>; a reference to anything else outside
/// the hierarchy is written as null and logged.
/// </summary>
public sealed class DataWriter
{
    readonly Utf8JsonWriter _json;
    readonly Dictionary<EngineObject, int> _ids;
    readonly Stack<string> _enclosing = new();
    string _field = "";

    internal DataWriter(Utf8JsonWriter json, Dictionary<EngineObject, int> ids, string fileName)
    {
        _json = json;
        _ids = ids;
        FileName = fileName;
    }

    public string FileName { get; }

    internal string ObjectPath { get; set; } = "";

    internal string ComponentType { get; set; } = "";

    public void Field(string name)
    {
        _field = _enclosing.Count == 0 ? name : _enclosing.Peek() + "." + name;
        _json.WritePropertyName(name);
    }

    /// <summary>Logs that the record in the current field is of a derived type written as the field's type, without its own fields.</summary>
    public void Narrowed(object record, string writtenAs) =>
        Log.Warning($"SceneData: {FileName}: object '{ObjectPath}', component '{ComponentType}', field '{_field}' holds a {record.GetType().FullName}; written as {writtenAs}, without the fields it adds");

    /// <summary>Starts a record (a JSON object); its fields are named in messages after the field holding it.</summary>
    public void BeginRecord()
    {
        _enclosing.Push(_field);
        _json.WriteStartObject();
    }

    public void EndRecord()
    {
        _field = _enclosing.Pop();
        _json.WriteEndObject();
    }

    /// <summary>Starts a list or array of records; <see cref="Element"/> names each element before it is written.</summary>
    public void BeginRecordList()
    {
        _enclosing.Push(_field);
        _json.WriteStartArray();
    }

    public void Element(int index) => _field = $"{_enclosing.Peek()}[{index}]";

    public void EndRecordList()
    {
        _field = _enclosing.Pop();
        _json.WriteEndArray();
    }

    public void Null() => _json.WriteNullValue();

    public void Boolean(bool v) => _json.WriteBooleanValue(v);

    public void Byte(byte v) => _json.WriteNumberValue(v);

    public void Int32(int v) => _json.WriteNumberValue(v);

    public void Int64(long v) => _json.WriteNumberValue(v);

    public void Single(float v)
    {
        if (float.IsFinite(v)) _json.WriteNumberValue(v);
        else _json.WriteStringValue(float.IsNaN(v) ? "NaN" : v > 0 ? "Infinity" : "-Infinity");
    }

    public void Double(double v)
    {
        if (double.IsFinite(v)) _json.WriteNumberValue(v);
        else _json.WriteStringValue(double.IsNaN(v) ? "NaN" : v > 0 ? "Infinity" : "-Infinity");
    }

    public void String(string? v)
    {
        if (v is null) _json.WriteNullValue();
        else _json.WriteStringValue(v);
    }

    public void Vector2(Vector2 v)
    {
        BeginList(); Single(v.X); Single(v.Y); EndList();
    }

    public void Vector3(Vector3 v)
    {
        BeginList(); Single(v.X); Single(v.Y); Single(v.Z); EndList();
    }

    public void Vector4(Vector4 v)
    {
        BeginList(); Single(v.X); Single(v.Y); Single(v.Z); Single(v.W); EndList();
    }

    public void Quaternion(Quaternion q)
    {
        BeginList(); Single(q.X); Single(q.Y); Single(q.Z); Single(q.W); EndList();
    }

    /// <summary>A colour as [r, g, b, a]: float channels keep values above 1 and round-trip exactly.</summary>
    public void Color(Color c)
    {
        BeginList(); Single(c.R); Single(c.G); Single(c.B); Single(c.A); EndList();
    }

    /// <summary>A curve in the form <see cref="DataReader.ReadAnimationCurve"/> reads, or null.</summary>
    public void AnimationCurve(Animation.AnimationCurve? curve)
    {
        if (curve is null) { Null(); return; }
        _json.WriteStartObject();
        _json.WritePropertyName("keys");
        BeginList();
        for (int i = 0; i < curve.Length; i++)
        {
            var k = curve[i];
            BeginList(); Single(k.Time); Single(k.Value); Single(k.InTangent); Single(k.OutTangent); EndList();
        }
        EndList();
        _json.WriteString("preWrapMode", curve.PreWrapMode.ToString());
        _json.WriteString("postWrapMode", curve.PostWrapMode.ToString());
        _json.WriteEndObject();
    }

    /// <summary>A gradient in the form <see cref="DataReader.ReadGradient"/> reads, or null.</summary>
    public void Gradient(Animation.Gradient? gradient)
    {
        if (gradient is null) { Null(); return; }
        _json.WriteStartObject();
        _json.WriteString("mode", gradient.Mode.ToString());
        _json.WritePropertyName("colorKeys");
        BeginList();
        foreach (var k in gradient.ColorKeys) { BeginList(); Single(k.Time); Single(k.Color.R); Single(k.Color.G); Single(k.Color.B); EndList(); }
        EndList();
        _json.WritePropertyName("alphaKeys");
        BeginList();
        foreach (var k in gradient.AlphaKeys) { BeginList(); Single(k.Time); Single(k.Alpha); EndList(); }
        EndList();
        _json.WriteEndObject();
    }

    public void Rect(Rect r)
    {
        BeginList(); Single(r.X); Single(r.Y); Single(r.Width); Single(r.Height); EndList();
    }

    public void Bounds(Bounds b)
    {
        _json.WriteStartObject();
        _json.WritePropertyName("center");
        Vector3(b.Center);
        _json.WritePropertyName("size");
        Vector3(b.Size);
        _json.WriteEndObject();
    }

    public void Enum<TEnum>(TEnum v) where TEnum : struct, System.Enum => _json.WriteStringValue(v.ToString());

    public void Reference(EngineObject? target)
    {
        if (!EngineObject.IsAlive(target)) { _json.WriteNullValue(); return; }
        if (_ids.TryGetValue(target!, out int id))
        {
            _json.WriteStartObject();
            _json.WriteNumber("ref", id);
            _json.WriteEndObject();
            return;
        }
        if (AssetReferences.NameOf(target!) is { } asset)
        {
            _json.WriteStartObject();
            _json.WriteString("asset", asset);
            _json.WriteEndObject();
            return;
        }
        Log.Warning($"SceneData: {FileName}: object '{ObjectPath}', component '{ComponentType}', field '{_field}' refers to '{target!.Name}' outside the saved objects; written as null");
        _json.WriteNullValue();
    }

    public void BeginList() => _json.WriteStartArray();

    public void EndList() => _json.WriteEndArray();
}
