/*
 * Wraps one PropertySheet so that a draw can carry values of its own. Setters write straight into
 * the sheet, with string names first turned into ids by Shader.PropertyToID. Getters read this
 * sheet alone and don't fall back to a material or shader default. The override itself happens in
 * PropertySheet.Resolve, which asks the block's sheet before the material's and the global one.
 */
using System.Numerics;

namespace Engine.Graphics;

/// <summary>
/// Per-draw property overrides set on a renderer or passed to a draw call: its values win over the material's
/// without making a material copy.
/// </summary>
public sealed class MaterialPropertyBlock
{
    internal readonly PropertySheet Sheet = new();

    /// <summary>
    /// Counts stored entries, not useful values: a block whose only entry is a texture set to null
    /// is not empty.
    /// </summary>
    public bool IsEmpty => Sheet.Count == 0;

    public void SetFloat(string name, float value) => Sheet.SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value) => Sheet.SetFloat(id, value);
    public void SetVector(string name, Vector4 value) => Sheet.SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value) => Sheet.SetVector(id, value);
    public void SetColor(string name, Color value) => Sheet.SetColor(Shader.PropertyToID(name), value);
    public void SetColor(int id, Color value) => Sheet.SetColor(id, value);
    public void SetMatrix(string name, Matrix4x4 value) => Sheet.SetMatrix(Shader.PropertyToID(name), value);
    public void SetMatrix(int id, Matrix4x4 value) => Sheet.SetMatrix(id, value);
    /// <summary>
    /// Null is stored as an entry, so Resolve stops at it and the material's texture stays hidden;
    /// Clear brings the material's value back.
    /// </summary>
    public void SetTexture(string name, Texture? value) => Sheet.SetTexture(Shader.PropertyToID(name), value);
    public void SetTexture(int id, Texture? value) => Sheet.SetTexture(id, value);
    public void SetFloatArray(int id, float[] values) => Sheet.SetFloatArray(id, values);
    public void SetFloatArray(string name, float[] values) => Sheet.SetFloatArray(Shader.PropertyToID(name), values);
    /// <summary>A compute buffer read by the draw's shaders as the storage block of this name.</summary>
    public void SetBuffer(string name, ComputeBuffer? value) => Sheet.SetBuffer(Shader.PropertyToID(name), value);
    public void SetBuffer(int id, ComputeBuffer? value) => Sheet.SetBuffer(id, value);
    public ComputeBuffer? GetBuffer(int id) => Sheet.GetBuffer(id);
    public void SetVectorArray(int id, Vector4[] values) => Sheet.SetVectorArray(id, values);
    public void SetMatrixArray(int id, Matrix4x4[] values) => Sheet.SetMatrixArray(id, values);

    /// <summary>
    /// An id that was not set here reads as 0, which looks the same as a stored 0; HasProperty
    /// tells them apart.
    /// </summary>
    public float GetFloat(int id) => Sheet.GetFloat(id);
    public Vector4 GetVector(int id) => Sheet.GetVector(id);
    public Color GetColor(int id) => Sheet.GetColor(id);
    public Matrix4x4 GetMatrix(int id) => Sheet.GetMatrix(id);
    public Texture? GetTexture(int id) => Sheet.GetTexture(id);
    public float[]? GetFloatArray(int id) => Sheet.GetFloatArray(id);

    public bool HasProperty(int id) => Sheet.Has(id);

    public void Clear() => Sheet.Clear();
}
