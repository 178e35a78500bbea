using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.Lua;

/// <summary>
/// Marks an object whose shader samples the frame behind it: while at least one is enabled the
/// <see cref="CustomGrabPassFeature"/> grabs the camera colour after the transparent objects.
/// </summary>
[ScriptFacing]
[SuppressMessage("Design", "CA1050", Justification = "Scene data and scripts know the component by its bare type name.")]
public sealed class GrabPassEffect : Behaviour
{
    /// <summary>How many of these components are enabled (never below 0).</summary>
    [SuppressMessage("Usage", "CA2211", Justification = "A run-wide count the feature and the scripts read.")]
    public static int GrabEffectCount;

    protected override void OnEnable() => GrabEffectCount++;

    protected override void OnDisable() => GrabEffectCount = Math.Max(0, GrabEffectCount - 1);
}
