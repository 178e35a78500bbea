using System.Numerics;

namespace Engine.Animation;

/// <summary>
/// The landing spots below this object. Scaring sends every landed bird off its spot, flying up and away from
/// the controller's centre (straight up from a spot at the centre).
/// </summary>
public sealed class LandingSpotController : Behaviour
{
    /// <summary>How steeply the scared birds climb: the upward part of their flight direction against one unit outwards.</summary>
    public float ClimbRatio { get; set; } = 1f;

    /// <summary>The spots in this object's subtree, inactive ones included, in hierarchy order.</summary>
    public LandingSpot[] Spots => SceneObject.GetComponentsInChildren<LandingSpot>(true);

    /// <summary>How many spots hold a bird now.</summary>
    public int LandedCount => Spots.Count(s => s.IsTaken);

    /// <summary>Every landed bird takes off and flies away from its spot.</summary>
    public void ScareAll()
    {
        Vector3 centre = Transform.Position;
        foreach (var spot in Spots)
        {
            if (!spot.IsTaken) continue;
            var outwards = spot.Transform.Position - centre;
            outwards.Y = 0;
            if (outwards.LengthSquared() > 1e-10f) outwards = Vector3.Normalize(outwards);
            spot.Bird!.TakeOff(outwards + Vector3.UnitY * ClimbRatio);
        }
    }
}
