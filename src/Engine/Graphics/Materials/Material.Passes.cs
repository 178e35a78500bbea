namespace Engine.Graphics;

// Shader passes switched off on one material: every draw of the material skips them.
public sealed partial class Material
{
    HashSet<string>? _disabledPasses;

    /// <summary>
    /// Switches the passes of this name off or back on for this material; a pass answers to its own name and to
    /// its "LightMode" tag (case-insensitive). A switched-off pass is skipped by every draw of the material.
    /// </summary>
    public void SetShaderPassEnabled(string passName, bool enabled)
    {
        ArgumentNullException.ThrowIfNull(passName);
        if (enabled) _disabledPasses?.Remove(passName);
        else (_disabledPasses ??= new HashSet<string>(StringComparer.OrdinalIgnoreCase)).Add(passName);
    }

    /// <summary>False when passes of this name are switched off on this material.</summary>
    public bool GetShaderPassEnabled(string passName) => _disabledPasses is null || !_disabledPasses.Contains(passName);

    /// <summary>True unless the pass is switched off by its name or its "LightMode" tag.</summary>
    internal bool IsPassEnabled(ShaderPass pass) =>
        _disabledPasses is not { Count: > 0 } || !(_disabledPasses.Contains(pass.Name) || _disabledPasses.Contains(pass.GetTag("LightMode")));

    void CopyPassSwitchesFrom(Material source) =>
        _disabledPasses = source._disabledPasses is { Count: > 0 } d ? new HashSet<string>(d, StringComparer.OrdinalIgnoreCase) : null;
}
