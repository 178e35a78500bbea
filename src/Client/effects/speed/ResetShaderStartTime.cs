using Engine;
using Engine.Graphics;
using Engine.Lua;

namespace Client.Effects;

/// <summary>
/// Restarts time-based shader animation each time its effect is switched on: "_StartTime" is set to the time
/// since the scene was loaded through the renderer's property block, so effects sharing one material are
/// stamped one by one without material copies. Scripts set further floats and textures the same way.
/// </summary>
[ScriptFacing]
[DataComponent(Name = "ResetShaderStartTime")]
public sealed partial class ResetShaderStartTime : Behaviour
{
    public const string StartTimeProperty = "_StartTime";

    Renderer? _renderer;
    Material? _material;
    MaterialPropertyBlock? _block;
    MaterialPropertyBlock? _spare;
    int _startTimeId;

    /// <summary>Components are added to objects, not made by the scripts.</summary>
    [ScriptIgnore]
    public ResetShaderStartTime() { }

    protected override void OnEnable()
    {
        _renderer = GetComponent<Renderer>();
        if (_renderer is null) return;
        _material = _renderer.SharedMaterial;
        _block ??= new MaterialPropertyBlock();
        _spare ??= new MaterialPropertyBlock();
        _startTimeId = Shader.PropertyToID(StartTimeProperty);
        if (_material is null || !_material.HasProperty(_startTimeId)) return;
        ReadRendererBlock();
        _block.SetFloat(_startTimeId, Time.TimeSinceLevelLoad);
        _renderer.SetPropertyBlock(_block);
    }

    /// <summary>Sets a texture of this renderer alone, when its material has the property.</summary>
    public void SetTexture(string texName, Texture tex)
    {
        if (!Prepared(texName, out int id)) return;
        _block!.SetTexture(id, tex);
        _renderer!.SetPropertyBlock(_block);
    }

    /// <summary>Sets a float of this renderer alone, when its material has the property.</summary>
    public void SetFloat(string keyName, float value)
    {
        if (!Prepared(keyName, out int id)) return;
        _block!.SetFloat(id, value);
        _renderer!.SetPropertyBlock(_block);
    }

    /// <summary>Reads the renderer's current block into ours when the component has enabled with a renderer whose material has the property.</summary>
    bool Prepared(string name, out int id)
    {
        id = 0;
        if (_renderer is null || _renderer.IsDestroyed || _block is null || _material is null || string.IsNullOrEmpty(name)) return false;
        id = Shader.PropertyToID(name);
        if (!_material.HasProperty(id)) return false;
        ReadRendererBlock();
        return true;
    }

    /// <summary>
    /// Copies the renderer's current block into ours. The renderer keeps the block it was given, which may be
    /// ours from the last call, and reading a block into itself would empty it: read into the spare and swap.
    /// </summary>
    void ReadRendererBlock()
    {
        _renderer!.GetPropertyBlock(_spare!);
        (_block, _spare) = (_spare, _block);
    }
}
