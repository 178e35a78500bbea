using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Graphics;

/// <summary>
/// An animated sequence of caustic frames as the planar shadow texture: at most one frame further per engine
/// frame, every <see cref="causticIntensity"/> seconds, with the first parameter scaled by the shadow distance.
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "Scene data knows the component by its bare type name; it stays outside any namespace.")]
public sealed class CausticModule : Behaviour
{
    public float causticIntensity = 0.01f;
    public List<Texture2D> causticFrames = [];
    public Vector4 ShadowParams = new(5f, 2f, -0.1f, 0.1f);

    Texture2D? _current;
    int _index;
    float _timer;

    protected override void OnEnable()
    {
        PlanarShadowKeyword.Add(this);
        WriteParams();
    }

    // With no frames there is nothing to show: the texture stays as it is.
    protected override void LateUpdate()
    {
        if (causticFrames.Count == 0) return;
        if (_index >= causticFrames.Count) _index = 0;
        _current = causticFrames[_index];
        _timer += Time.DeltaTime;
        if (_timer > causticIntensity)
        {
            _index++;
            _timer = 0f;
        }
        Shader.SetGlobalTexture(CloudShadow.s_planarShadowTex, _current);
        WriteParams();
        if (_index == causticFrames.Count) _index = 0;
    }

    protected override void OnDisable() => PlanarShadowKeyword.Remove(this);

    void WriteParams() =>
        Shader.SetGlobalVector(CloudShadow.s_planarShadowParams, ShadowParams with { X = ShadowParams.X * QualitySettings.ShadowDistance });
}
