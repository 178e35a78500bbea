/*
 * Sets each instance's visibility flag afresh from an overlap test with the zone's box, changing
 * the instances in place and returning nothing.
 */
using System.Diagnostics.CodeAnalysis;

/// <summary>Visible: a live, active and enabled proxy whose bounds meet the zone's box.</summary>
[SuppressMessage("Design", "CA1050", Justification = "Known by its bare type name, like the vegetation components.")]
public sealed class InteractionCuller : ICuller
{
    public void Cull(Zone zone, List<IInstance> instances)
    {
        ArgumentNullException.ThrowIfNull(zone);
        ArgumentNullException.ThrowIfNull(instances);
        var box = zone.Bounds;
        foreach (var instance in instances)
        {
            // Cleared first, so an instance that is no VegetationCollider or fails the test does
            // not keep an earlier pass's result.
            instance.IsVisible = false;
            if (instance is VegetationCollider { IsDestroyed: false, IsActiveAndEnabled: true } proxy && proxy.Bounds.Intersects(box))
                instance.IsVisible = true;
        }
    }
}
