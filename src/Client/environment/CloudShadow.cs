/*
 * Publishes one texture and one parameter vector as shader globals on enable; nothing is refreshed
 * per frame.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Graphics;

/// <summary>A static cloud-shadow texture that the scene shaders project onto the ground while this component is enabled.</summary>
[SuppressMessage("Design", "CA1050", Justification = "Scene data knows the component by its bare type name; it stays outside any namespace.")]
public sealed class CloudShadow : Behaviour
{
    /// <summary>
    /// CausticModule writes through these same two ids, so the last writer decides what shaders
    /// read.
    /// </summary>
    internal static readonly int s_planarShadowTex = Shader.PropertyToID("_PlanarShadowTex");
    internal static readonly int s_planarShadowParams = Shader.PropertyToID("_PlanarShadowParams");

    public Texture? CloudTexture;
    /// <summary>
    /// Sent unscaled and only in OnEnable, so later changes need a re-enable.
    /// </summary>
    public Vector4 CloudParams = new(0.1f, -1f, -0.0065f, 0.005f);

    protected override void OnEnable()
    {
        PlanarShadowKeyword.Add(this);
        Shader.SetGlobalTexture(s_planarShadowTex, CloudTexture);
        Shader.SetGlobalVector(s_planarShadowParams, CloudParams);
    }

    protected override void OnDisable()
    {
        PlanarShadowKeyword.Remove(this);
        // Also drops a frame CausticModule set, until its next LateUpdate writes one; the
        // parameters keep their last value.
        Shader.SetGlobalTexture(s_planarShadowTex, null);
    }
}
