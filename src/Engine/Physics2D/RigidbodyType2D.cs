namespace Engine.Physics2D;

/// <summary>How a 2D body moves.</summary>
public enum RigidbodyType2D
{
    /// <summary>Moved by its velocity, gravity and forces, and pushed out of the colliders it hits.</summary>
    Dynamic,
    /// <summary>Moved by its velocity only (no gravity, forces or pushes); dynamic bodies collide with it as with a wall.</summary>
    Kinematic,
    /// <summary>Never moved by the step; its colliders still count as having a body for trigger contacts.</summary>
    Static,
}

/// <summary>How <see cref="Rigidbody2D.AddForce"/> applies its vector.</summary>
public enum ForceMode2D
{
    /// <summary>A force over the next step (divided by the mass, times the step).</summary>
    Force,
    /// <summary>A change of momentum at once (divided by the mass).</summary>
    Impulse,
}
