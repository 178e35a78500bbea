/*
 * Stores shader values of several kinds in one dictionary keyed by property id, where an id holds
 * one value of one kind at a time. Writes go through Set, or through the in-place path of
 * SetArray, and both raise Version, even if the new value equals the old one. Arrays are copied on
 * the way in, but the array getters hand out the stored array itself. Resolve layers three sheets
 * to find the value for a draw.
 */
using System.Numerics;

namespace Engine.Graphics;

public enum PropertyKind : byte { None, Float, Vector, Matrix, Texture, FloatArray, VectorArray, MatrixArray, Buffer }

/// <summary>One stored property value.</summary>
internal struct PropertyValue
{
    /// <summary>
    /// Tells which field below is in use; the others stay at their defaults.
    /// </summary>
    public PropertyKind Kind;
    /// <summary>
    /// Holds vectors and colours, and also a float, which sits in X with the rest 0.
    /// </summary>
    public Vector4 Vector;
    public Matrix4x4 Matrix;
    public Texture? Texture;
    public Array? Array;
    public ComputeBuffer? Buffer;
}

/// <summary>
/// Property values by identifier: the storage behind materials, property blocks and global properties.
/// <see cref="Version"/> changes on every write so that uploads can be skipped when nothing changed.
/// </summary>
public sealed class PropertySheet
{
    readonly Dictionary<int, PropertyValue> _values = new();

    public int Version { get; private set; }

    public int Count => _values.Count;

    public bool Has(int id) => _values.ContainsKey(id);

    /// <summary>
    /// The struct is copied out, but its Array still points at the sheet's own storage, so a later
    /// in-place SetArray shows through it.
    /// </summary>
    internal bool TryGet(int id, out PropertyValue value) => _values.TryGetValue(id, out value);

    public PropertyKind KindOf(int id) => _values.TryGetValue(id, out var v) ? v.Kind : PropertyKind.None;

    public void SetFloat(int id, float value) => Set(id, new PropertyValue { Kind = PropertyKind.Float, Vector = new Vector4(value, 0, 0, 0) });

    public void SetVector(int id, Vector4 value) => Set(id, new PropertyValue { Kind = PropertyKind.Vector, Vector = value });

    public void SetColor(int id, Color value) => SetVector(id, value.ToVector4());

    public void SetMatrix(int id, in Matrix4x4 value) => Set(id, new PropertyValue { Kind = PropertyKind.Matrix, Matrix = value });

    public void SetTexture(int id, Texture? value) => Set(id, new PropertyValue { Kind = PropertyKind.Texture, Texture = value });

    public void SetBuffer(int id, ComputeBuffer? value) => Set(id, new PropertyValue { Kind = PropertyKind.Buffer, Buffer = value });

    public ComputeBuffer? GetBuffer(int id) => _values.TryGetValue(id, out var v) ? v.Buffer : null;

    public void SetFloatArray(int id, float[] values) => SetArray(id, PropertyKind.FloatArray, values);

    public void SetVectorArray(int id, Vector4[] values) => SetArray(id, PropertyKind.VectorArray, values);

    public void SetMatrixArray(int id, Matrix4x4[] values) => SetArray(id, PropertyKind.MatrixArray, values);

    /// <summary>Stores a copy; a value of the same kind and length is overwritten in place (no allocation per frame).</summary>
    void SetArray<T>(int id, PropertyKind kind, T[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        // Kind, element type and length must match: a float[4] over a stored float[4] is copied in
        // place, while a float[8] goes on to Set and replaces the entry.
        if (_values.TryGetValue(id, out var old) && old.Kind == kind && old.Array is T[] existing && existing.Length == values.Length)
        {
            Array.Copy(values, existing, values.Length);
            Version++;
            return;
        }
        Set(id, new PropertyValue { Kind = kind, Array = (T[])values.Clone() });
    }

    /// <summary>
    /// Reads X without checking the kind: a stored vector (3, 4, 5, 6) gives 3, and a matrix or
    /// texture gives 0.
    /// </summary>
    public float GetFloat(int id) => _values.TryGetValue(id, out var v) ? v.Vector.X : 0f;

    public Vector4 GetVector(int id) => _values.TryGetValue(id, out var v) ? v.Vector : Vector4.Zero;

    public Color GetColor(int id) => Color.FromVector4(GetVector(id));

    /// <summary>
    /// The kind check matters because entries of other kinds carry an all-zero matrix, and callers
    /// get identity instead.
    /// </summary>
    public Matrix4x4 GetMatrix(int id) => _values.TryGetValue(id, out var v) && v.Kind == PropertyKind.Matrix ? v.Matrix : Matrix4x4.Identity;

    public Texture? GetTexture(int id) => _values.TryGetValue(id, out var v) ? v.Texture : null;

    public float[]? GetFloatArray(int id) => _values.TryGetValue(id, out var v) ? v.Array as float[] : null;

    public Vector4[]? GetVectorArray(int id) => _values.TryGetValue(id, out var v) ? v.Array as Vector4[] : null;

    public Matrix4x4[]? GetMatrixArray(int id) => _values.TryGetValue(id, out var v) ? v.Array as Matrix4x4[] : null;

    public bool Remove(int id)
    {
        if (!_values.Remove(id)) return false;
        Version++;
        return true;
    }

    public void Clear()
    {
        // Clearing an empty sheet leaves Version alone, so it causes no needless upload.
        if (_values.Count == 0) return;
        _values.Clear();
        Version++;
    }

    /// <summary>
    /// Replaces the whole content and does not merge: ids missing from the other sheet are gone
    /// afterwards.
    /// </summary>
    public void CopyFrom(PropertySheet other)
    {
        _values.Clear();
        foreach (var (k, v) in other._values)
        {
            var copy = v;
            // Copying the struct copies only the array reference. Without the clone, an in-place
            // SetArray on one sheet would change the other too.
            if (copy.Array is not null) copy.Array = (Array)copy.Array.Clone();
            _values[k] = copy;
        }
        Version++;
    }

    /// <summary>The value a draw sees: the property block's, else the material's, else the global one.</summary>
    internal static bool Resolve(int id, PropertySheet? block, PropertySheet? material, out PropertyValue value)
    {
        // Presence decides, not the value: a stored null texture or a 0 ends the search here.
        if (block is not null && block.TryGet(id, out value)) return true;
        if (material is not null && material.TryGet(id, out value)) return true;
        return Shader.Globals.TryGet(id, out value);
    }

    internal Dictionary<int, PropertyValue>.Enumerator GetEnumerator() => _values.GetEnumerator();

    void Set(int id, PropertyValue value)
    {
        _values[id] = value;
        Version++;
    }
}
