using Engine;
using Engine.Graphics;
using Engine.Lua;
using Color = Engine.Color;

namespace Client.Effects;

/// <summary>
/// Leaves fading afterimages behind a moving skinned character: every <see cref="intervalTime"/> seconds while
/// open it bakes the character's current pose and draws it in place, each afterimage visible for
/// <see cref="lifeTime"/> and then fading over <see cref="fadeTime"/> through the ghost material's "_Opacity".
/// Afterimages are drawn per frame without scene objects and stay where they were baked.
/// </summary>
[ScriptFacing]
public sealed partial class GhostTrail : Behaviour
{
    public const string OpacityProperty = "_Opacity";
    static readonly int s_opacity = Shader.PropertyToID(OpacityProperty);

    public bool openGhostTrail;
    public Material? ghostMaterial;
    public Color tintColor = new(0.5f, 0.5f, 0.5f, 0.5f);
    public float intervalTime = 0.2f;
    public float lifeTime = 0.5f;
    public float fadeTime = 0.3f;

    float _clock;
    readonly List<GhostItem> _items = new();
    SkinnedMeshRenderer? _skin;

    /// <summary>Components are added to objects, not made by the scripts.</summary>
    [ScriptIgnore]
    public GhostTrail() { }

    /// <summary>The live afterimages, oldest first.</summary>
    [ScriptIgnore]
    public IReadOnlyList<GhostItem> Items => _items;

    public void SetMaterial(Material material) => ghostMaterial = material;

    public void SetTimeParams(float intervalTime, float lifeTime, float fadeTime)
    {
        this.intervalTime = intervalTime;
        this.lifeTime = lifeTime;
        this.fadeTime = fadeTime;
    }

    /// <summary>Starts or stops emitting; afterimages already made finish their fade either way.</summary>
    public void SetIsShow(bool show) => openGhostTrail = show;

    protected override void Start() =>
        _skin = GetComponent<SkinnedMeshRenderer>() ?? SceneObject.GetComponentInChildren<SkinnedMeshRenderer>();

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        if (openGhostTrail)
        {
            _clock += dt;
            if (_clock >= intervalTime)
            {
                _clock = 0;
                Emit();
            }
        }
        if (_items.Count == 0) return;
        Fade(dt);
        Draw(dt);
    }

    protected override void OnDestroy()
    {
        ghostMaterial = null;
        foreach (var item in _items) item.Release();
        _items.Clear();
        _skin = null;
    }

    void Emit()
    {
        if (_skin is null || _skin.IsDestroyed || ghostMaterial is null) return;
        var mesh = new Mesh(Name + " (afterimage)");
        _skin.BakeMesh(mesh);
        _items.Add(new GhostItem(mesh, _skin.Transform.LocalToWorldMatrix, new Material(ghostMaterial)));
    }

    /// <summary>From the newest back to the oldest: items past their life fade, and go once fully faded.</summary>
    void Fade(float dt)
    {
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            if (item.Age > lifeTime) item.FadeLerp += fadeTime > 0 ? dt / fadeTime : float.PositiveInfinity;
            item.Alpha = item.FadeLerp < 0 ? 1f : 1f - MathF.Min(item.FadeLerp, 1f);
            if (item.FadeLerp > 1f)
            {
                item.Release();
                _items.RemoveAt(i);
            }
            else item.Mat.SetFloat(s_opacity, item.Alpha);
        }
    }

    void Draw(float dt)
    {
        int layer = SceneObject.Layer;
        foreach (var item in _items)
        {
            item.Age += dt;
            RenderScene.DrawMesh(item.Mesh, item.Matrix, item.Mat, layer);
        }
    }
}
