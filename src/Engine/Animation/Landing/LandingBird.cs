using System.Numerics;

namespace Engine.Animation;

/// <summary>A bird that sits on a landing spot or flies away from where it took off, at <see cref="FlySpeed"/>, each frame.</summary>
public sealed class LandingBird : Behaviour
{
    /// <summary>World units per second while flying away.</summary>
    public float FlySpeed { get; set; } = 4f;

    /// <summary>The spot the bird sits on, or null while it flies.</summary>
    public LandingSpot? Spot { get; internal set; }

    public bool IsLanded => Spot is not null;

    public bool IsFlying { get; private set; }

    /// <summary>The unit direction the bird flies in once it has taken off.</summary>
    public Vector3 FlightDirection { get; private set; }

    /// <summary>Leaves its spot and flies along <paramref name="direction"/> (turned to a unit vector; straight up when zero).</summary>
    public void TakeOff(Vector3 direction)
    {
        Spot?.Release();
        FlightDirection = direction.LengthSquared() > 1e-10f ? Vector3.Normalize(direction) : Vector3.UnitY;
        IsFlying = true;
        Transform.Forward = FlightDirection;
    }

    internal void SettleOn(LandingSpot spot)
    {
        Spot = spot;
        IsFlying = false;
        Transform.Position = spot.Transform.Position;
    }

    protected internal override void Update()
    {
        if (IsFlying) Transform.Position += FlightDirection * (FlySpeed * Time.DeltaTime);
    }
}
