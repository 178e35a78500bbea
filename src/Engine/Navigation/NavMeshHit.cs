using System.Numerics;

namespace Engine.Navigation;

/// <summary>The answer of a navigation-mesh query: the point found, the normal there, its distance, the area's mask bit.</summary>
public struct NavMeshHit
{
    public Vector3 Position { get; set; }
    public Vector3 Normal { get; set; }
    public float Distance { get; set; }

    /// <summary>The area mask bit of the polygon the point lies on (1 shifted by its area).</summary>
    public int Mask { get; set; }

    /// <summary>Whether the query found something (for a ray: whether it was stopped).</summary>
    public bool Hit { get; set; }
}
