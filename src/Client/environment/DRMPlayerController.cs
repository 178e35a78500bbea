using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Lua;
using D = DissolveProperties;

/// <summary>
/// Applies the character dissolve ("_CUSTOM_EFFECT", effect type 5) around this object to the materials the
/// scripts register on it, every frame; disabling or destroying it switches the effect off and forgets them.
/// </summary>
[ScriptFacing]
[SuppressMessage("Design", "CA1050", Justification = "Scripts know the component by its bare type name; it stays outside any namespace.")]
[SuppressMessage("Usage", "CA2211", Justification = "The scripts read and write the shared position as a field.")]
public sealed class DRMPlayerController : Behaviour
{
    /// <summary>A position the scripts may keep here; no component reads it.</summary>
    public static Vector3 rolePos;

    public List<Material?>? materials = [];
    public List<Material?>? invertMaterials = [];
    public float radius = 5f;
    public float intensity = 1f;
    public float noiseStrength;
    public float edgeSize = 1f;
    public float smooth = 1f;
    public Color emissionColor = new(0, 0, 0, 1);
    public bool drawInEditor = true;

    /// <summary>Keeps the present materials (duplicates too) and adds <paramref name="material"/> after them.</summary>
    public void AddDissolveMaterial(Material? material) => materials = Append(materials, material);

    public void AddDissolveInvertMaterial(Material? material) => invertMaterials = Append(invertMaterials, material);

    public void UpdateMaterialValue(float radius, float intensity, float noiseStrength, float edgeSize, float smooth, Color emissionColor)
    {
        this.radius = radius;
        this.intensity = intensity;
        this.noiseStrength = noiseStrength;
        this.edgeSize = edgeSize;
        this.smooth = smooth;
        this.emissionColor = emissionColor;
    }

    /// <summary>Switches the effect off on every present material of both lists and empties them.</summary>
    public void Clear()
    {
        SwitchOff(materials);
        SwitchOff(invertMaterials);
        materials = [];
        invertMaterials = [];
    }

    protected override void Update()
    {
        if (materials is null) return;
        Apply(materials, 0f);
        if (invertMaterials is not null) Apply(invertMaterials, 1f);
    }

    protected override void OnDisable() => Clear();

    protected override void OnDestroy() => Clear();

    void Apply(List<Material?> list, float invert)
    {
        var position = new Vector4(Transform.Position, 0f);
        foreach (var m in list)
        {
            if (m is null) continue;
            if (radius <= 0f)
            {
                m.DisableKeyword(D.CustomEffect);
                continue;
            }
            m.EnableKeyword(D.CustomEffect);
            m.SetInt(D.EffectType, 5);
            m.SetColor(D.EmissionColor, emissionColor);
            m.SetVector(D.Position, position);
            m.SetFloat(D.Radius, radius);
            m.SetFloat(D.Intensity, intensity);
            m.SetFloat(D.NoiseStrength, noiseStrength);
            m.SetFloat(D.EdgeSize, edgeSize);
            m.SetFloat(D.Smooth, smooth);
            m.SetFloat(D.InvertDissolve, invert);
        }
    }

    static List<Material?> Append(List<Material?>? list, Material? material)
    {
        var result = new List<Material?>();
        if (list is not null)
            foreach (var m in list)
                if (m is not null) result.Add(m);
        result.Add(material);
        return result;
    }

    static void SwitchOff(List<Material?>? list)
    {
        if (list is null) return;
        foreach (var m in list) m?.DisableKeyword(D.CustomEffect);
    }
}
