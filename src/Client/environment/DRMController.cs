using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Graphics;
using Engine.Lua;
using D = DissolveProperties;

/// <summary>
/// Dissolves a set of scene materials around this object by a radius (driven by the player's distance when
/// <see cref="checkRoleDistance"/> is on), or fades them by a transparency, and shows the two object lists to
/// match; the materials are rewritten every frame and made opaque again when disabled.
/// </summary>
[ScriptFacing]
[SuppressMessage("Design", "CA1050", Justification = "Scene data and scripts know the component by its bare type name; it stays outside any namespace.")]
[SuppressMessage("Usage", "CA2211", Justification = "The player's position is one plain process-wide value that several writers set.")]
public sealed class DRMController : Behaviour
{
    /// <summary>The player's position in world units; the zero vector while none is known.</summary>
    public static Vector3 rolePos;

    public DRMMode mode = DRMMode.Disslove;
    public List<Material?>? materials;
    public List<Material?>? invertMaterials;
    public List<SceneObject?>? disslovePrefab;
    public List<SceneObject?>? dissloveInvertPrefab;
    public float transparent = 1f;
    public float radius = 5f;
    public float intensity = 1f;
    public float noiseStrength;
    public float edgeSize = 1f;
    public float smooth = 1f;
    public float maxDistance = 100f;
    public Color emissionColor = new(0, 0, 0, 1);
    public bool checkRoleDistance;
    public float roleRadius = 10f;
    public float roleDistance = 100f;
    public AnimationCurve dissloveCurve = new(new Keyframe(0, 0), new Keyframe(0.5f, 0.5f), new Keyframe(1, 1));
    public bool drawInEditor = true;

    /// <summary>Sets the player's position for every reader and the global shader vector "_obstacle" (w = 0).</summary>
    public static void SetRolePosition(Vector3 position)
    {
        rolePos = position;
        Shader.SetGlobalVector(D.Obstacle, new Vector4(position, 0f));
    }

    protected override void Update() => UpdateShaderData();

    protected override void OnDisable()
    {
        Restore(materials);
        Restore(invertMaterials);
    }

    /// <summary>Writes this frame's dissolve or fade into the materials and shows the object lists.</summary>
    public void UpdateShaderData()
    {
        if (mode == DRMMode.Transparent) UpdateTransparent();
        else UpdateDissolve();
    }

    void UpdateTransparent()
    {
        float t = transparent;
        SetActive(disslovePrefab, t > 0f);
        SetActive(dissloveInvertPrefab, t >= 0f && t < 1f);
        if (materials is null) return;
        foreach (var m in materials)
        {
            if (m is null) continue;
            if (t > 0f && t < 1f)
            {
                if (m.HasProperty(D.AlphaValue)) m.SetFloat(D.AlphaValue, t);
                else
                {
                    m.EnableKeyword(D.SceneEffect);
                    m.SetInt(D.EffectType, 1);
                    m.SetFloat(D.DitherTransparency, t);
                }
            }
            else D.Restore(m);
        }
    }

    // A roleDistance of 0 would divide by zero: the radius then stays as it is.
    void UpdateDissolve()
    {
        if (materials is null) return;
        if (checkRoleDistance && rolePos != Vector3.Zero && roleDistance != 0f)
        {
            float d = Vector3.Distance(rolePos, Transform.Position);
            radius = dissloveCurve.Evaluate((d - roleRadius) / roleDistance) * maxDistance;
        }
        SetActive(disslovePrefab, radius < maxDistance);
        SetActive(dissloveInvertPrefab, radius > 0f);
        var position = new Vector4(Transform.Position, 0f);
        foreach (var m in materials)
        {
            if (m is null) continue;
            if (radius <= 0f)
            {
                D.Restore(m);
                continue;
            }
            if (m.HasProperty(D.AlphaValue))
            {
                if (checkRoleDistance) m.SetFloat(D.AlphaValue, Math.Clamp(1f - radius / maxDistance, 0f, 1f));
                continue;
            }
            m.EnableKeyword(D.SceneEffect);
            m.SetInt(D.EffectType, 2);
            m.SetColor(D.EmissionColor, emissionColor);
            m.SetVector(D.Position, position);
            m.SetFloat(D.Radius, radius);
            m.SetFloat(D.Intensity, intensity);
            m.SetFloat(D.NoiseStrength, noiseStrength);
            m.SetFloat(D.EdgeSize, edgeSize);
            m.SetFloat(D.Smooth, smooth);
        }
        if (!checkRoleDistance || invertMaterials is null) return;
        foreach (var m in invertMaterials)
        {
            if (m is null) continue;
            if (radius <= 0f) D.Restore(m);
            else if (m.HasProperty(D.AlphaValue)) m.SetFloat(D.AlphaValue, Math.Clamp(radius / maxDistance, 0f, 1f));
        }
    }

    static void Restore(List<Material?>? list)
    {
        if (list is null) return;
        foreach (var m in list)
            if (m is not null) D.Restore(m);
    }

    static void SetActive(List<SceneObject?>? objects, bool active)
    {
        if (objects is null) return;
        foreach (var o in objects)
            if (EngineObject.IsAlive(o)) o!.SetActive(active);
    }
}
