namespace Engine.Graphics;

/// <summary>The material of a pipeline pass, made from a built-in shader on first use; a missing shader is reported once.</summary>
internal sealed class PassMaterial(string shaderName, string owner)
{
    Material? _material;
    bool _reported;

    public Material? Get()
    {
        if (_material is not null) return _material;
        if (Shader.Find(shaderName) is { } shader) return _material = new Material(shader);
        if (!_reported) Log.Error($"{owner}: shader '{shaderName}' not found; the pass draws nothing");
        _reported = true;
        return null;
    }
}
