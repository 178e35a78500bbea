using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.Navigation;

/// <summary>A check point (wave) of a placed layout: while enabled, the navigation obstacles below it carve.</summary>
[SuppressMessage("Design", "CA1050", Justification = "Scene data knows the record by its bare type name.")]
public sealed class EditorCheckPoint : Behaviour
{
    public int index = 1;
    public int rush;

    protected override void OnEnable()
    {
        foreach (var obstacle in GetComponentsInChildren<NavMeshObstacle>(true)) obstacle.Carving = true;
    }

    public void Stop() => SceneObject.SetActive(false);

    public void Reset() => SceneObject.SetActive(true);
}
