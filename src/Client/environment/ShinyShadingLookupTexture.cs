using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Graphics;

/// <summary>
/// Generates the lookup texture of a two-lobe specular shading model: per texel (n·v across, n·h up) the
/// Fresnel-weighted diffuse share, the two Beckmann lobes and the reflectivity. It is generated on wake when
/// missing; the other operations are for tools.
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "Scene data knows the component by its bare type name; it stays outside any namespace.")]
public sealed class ShinyShadingLookupTexture : Behaviour
{
    static readonly int s_reflectivityMod = Shader.PropertyToID("_ShinyReflectivityMod");

    public float reflectivityAt0 = 0.075f;
    public float reflectivityAt90 = 0.55f;
    public float reflectivityFalloff = 3.5f;
    public float specularIntensity = 1f;
    public float specularShininess = 0.7f;
    public float specularIntensity2 = 1f;
    public float specularShininess2 = 0.4f;
    public int lookupTextureWidth = 32;
    public int lookupTextureHeight = 128;
    public Texture2D? lookupTexture;

    protected override void Awake()
    {
        if (lookupTexture is null || lookupTexture.IsDisposed) GenerateLookupTexture(lookupTextureWidth, lookupTextureHeight);
    }

    /// <summary>
    /// Fills <see cref="lookupTexture"/> (reused when it has this size, else replaced and the old one freed). An
    /// axis one texel long is evaluated at 0.
    /// </summary>
    public void GenerateLookupTexture(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        var old = lookupTexture;
        var texture = old is { IsDisposed: false } && old.Width == width && old.Height == height
            ? old
            : new Texture2D(width, height, TextureFormat.RGBA32, mipChain: false, name: "ShinyShadingLookup");
        specularIntensity = MathF.Max(0f, specularIntensity);
        specularIntensity2 = MathF.Max(0f, specularIntensity2);
        specularShininess = Math.Clamp(specularShininess, 0.01f, 1f);
        specularShininess2 = Math.Clamp(specularShininess2, 0.01f, 1f);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                texture.SetPixel(x, y, PixelFunc(Axis(x, width), Axis(y, height)));
        texture.Apply();
        texture.WrapMode = TextureWrapMode.Clamp;
        if (old is not null && !ReferenceEquals(old, texture)) old.Dispose();
        lookupTexture = texture;
    }

    public void Bake() => GenerateLookupTexture(lookupTextureWidth, lookupTextureHeight);

    public void Preview() => GenerateLookupTexture(16, 128);

    /// <summary>Writes "_ShinyReflectivityMod": each lobe's normalisation undone and scaled by its intensity.</summary>
    public void SetParameters(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        material.SetVector(s_reflectivityMod, new Vector4(
            2f * Math.Clamp(Beckmann(1f, specularShininess), 0.25f, 2f) * specularIntensity,
            2f * Math.Clamp(Beckmann(1f, specularShininess2), 0.25f, 2f) * specularIntensity2, 0f, 0f));
    }

    internal Color PixelFunc(float ndotv, float ndoth)
    {
        float f = Math.Clamp(MathF.Pow(MathF.Abs(1f - ndotv), reflectivityFalloff), 0f, 1f);
        float r = reflectivityAt0 * (1f - f) + reflectivityAt90 * f;
        float s1 = Lobe(ndoth, specularShininess) * r;
        float s2 = Lobe(ndoth, specularShininess2) * r;
        return new Color(1f - r, s1, s2, r);
    }

    static float Lobe(float ndoth, float m) => Beckmann(ndoth, m) / Math.Clamp(2f * Beckmann(1f, m), 0.25f, 2f);

    static float Beckmann(float x, float m)
    {
        float x2 = x * x, m2 = m * m;
        return MathF.Exp((x2 - 1f) / (m2 * x2 + 0.00001f)) / (4f * m2 * x2 * x2 + 0.00001f);
    }

    static float Axis(int i, int size) => size < 2 ? 0f : i / (float)(size - 1);
}
