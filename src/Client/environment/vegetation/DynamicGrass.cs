using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.Graphics;

/// <summary>
/// On the player's object: switches the grass quality keywords when <see cref="m_GrassMode"/> changes (after
/// the next camera renders), and in the high mode publishes the object's position every frame as the shared
/// player position and the global "_obstacle".
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "Scene data knows the component by its bare type name; it stays outside any namespace.")]
public sealed class DynamicGrass : Behaviour
{
    public const string QualityMid = "QUALITY_MID";
    public const string QualityHigh = "QUALITY_HIGH";

    public GrassMode m_GrassMode = GrassMode.Middle;
    GrassMode grassMode;
    Transform? myTransform;
    RenderSceneState? _scene;

    /// <summary>The mode last applied to the keywords (the starting mode counts as applied).</summary>
    public GrassMode AppliedMode => grassMode;

    protected override void Awake()
    {
        grassMode = m_GrassMode;
        myTransform = Transform;
    }

    protected override void OnEnable()
    {
        _scene = World.Current.RenderScene;
        _scene.EndCameraRendering += OnEndCameraRendering;
    }

    protected override void OnDisable()
    {
        if (_scene is not null) _scene.EndCameraRendering -= OnEndCameraRendering;
        _scene = null;
    }

    protected override void Update()
    {
        if (m_GrassMode != GrassMode.High || myTransform is null || myTransform.IsDestroyed) return;
        DRMController.SetRolePosition(myTransform.Position);
    }

    /// <summary>After a camera renders: applies a changed mode to the global keywords.</summary>
    public void OnEndCameraRendering(ScriptableRenderContext? context, Camera? camera)
    {
        if (m_GrassMode == grassMode) return;
        grassMode = m_GrassMode;
        if (grassMode == GrassMode.High)
        {
            Shader.DisableKeyword(QualityMid);
            Shader.EnableKeyword(QualityHigh);
        }
        else if (grassMode == GrassMode.Middle)
        {
            Shader.EnableKeyword(QualityMid);
            Shader.DisableKeyword(QualityHigh);
        }
    }

    public GrassMode GetWaterMode() => m_GrassMode;
}
