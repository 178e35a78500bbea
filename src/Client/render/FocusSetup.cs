using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Lua;

/// <summary>One way of fitting a per-character shadow: around which object, how far off, how large, with which biases.</summary>
[ScriptFacing]
[SuppressMessage("Design", "CA1050", Justification = "Scene data names the record by its bare type name.")]
public sealed class FocusSetup
{
    /// <summary>The object the shadow is centred on.</summary>
    public Transform? target;

    /// <summary>Added along the target's own right, up and forward axes.</summary>
    public Vector3 offset;

    /// <summary>Half the size of the square area covered.</summary>
    public float radius = 1f;

    /// <summary>In texels of the map.</summary>
    public float depthBias = 1f;

    /// <summary>In texels of the map.</summary>
    public float normalBias = 1f;

    /// <summary>How far in front of the covered area (towards the light) casters are still captured.</summary>
    public float sceneCaptureDistance = 10f;
}
