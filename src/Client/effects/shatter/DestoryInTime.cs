using Engine;

namespace Client.Effects;

/// <summary>Destroys its object on the first frame whose accumulated game time exceeds <see cref="disappearTime"/>.</summary>
[DataComponent(Name = "DestoryInTime")]
public sealed partial class DestoryInTime : Behaviour
{
    public float disappearTime = 2f;

    float _clock;

    protected override void Update()
    {
        _clock += Time.DeltaTime;
        if (_clock > disappearTime) Destroy(SceneObject);
    }
}
