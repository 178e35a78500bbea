namespace Engine.UI;

/// <summary>
/// A component that rewrites the mesh of its object's graphic each time the graphic rebuilds it. Enabling or
/// disabling the effect, or changing what it does, asks the graphic for a new mesh.
/// </summary>
public abstract class BaseMeshEffect : Behaviour, IMeshModifier
{
    Graphic? _graphic;

    /// <summary>The graphic on this object, or null.</summary>
    public Graphic? Graphic => _graphic is not null && EngineObject.IsAlive(_graphic) ? _graphic : _graphic = SceneObject.GetComponent<Graphic>();

    /// <summary>Rewrites the mesh; does nothing while the effect is not active and enabled.</summary>
    public abstract void ModifyMesh(VertexHelper vh);

    protected internal override void OnEnable() => Graphic?.SetVerticesDirty();

    protected internal override void OnDisable() => Graphic?.SetVerticesDirty();

    private protected override void ResetEngineState()
    {
        base.ResetEngineState();
        _graphic = null;
    }
}
