using System.Diagnostics.CodeAnalysis;
using Engine.Lua;

/// <summary>How a <see cref="DRMController"/> drives its materials.</summary>
[SuppressMessage("Design", "CA1050", Justification = "Scene data knows the kinds by their bare type name; they stay outside any namespace.")]
[ScriptFacing]
public enum DRMMode
{
    /// <summary>Dissolve around the controller by a radius.</summary>
    Disslove = 0,
    /// <summary>Fade by a transparency value.</summary>
    Transparent = 1,
}
