namespace Engine.Animation;

/// <summary>A place a bird can land on: it holds at most one landed bird, placed at the spot's position.</summary>
public sealed class LandingSpot : Behaviour
{
    /// <summary>The bird sitting here, or null.</summary>
    public LandingBird? Bird { get; private set; }

    public bool IsTaken => EngineObject.IsAlive(Bird);

    /// <summary>Lands the bird here unless the spot is taken; it leaves any spot it sat on. True when it landed.</summary>
    public bool Land(LandingBird bird)
    {
        ArgumentNullException.ThrowIfNull(bird);
        if (IsTaken) return ReferenceEquals(Bird, bird);
        bird.Spot?.Release();
        Bird = bird;
        bird.SettleOn(this);
        return true;
    }

    internal void Release()
    {
        if (Bird is { } bird) bird.Spot = null;
        Bird = null;
    }

    protected internal override void OnDestroy() => Release();
}
