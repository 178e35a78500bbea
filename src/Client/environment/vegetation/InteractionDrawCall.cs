using System.Diagnostics.CodeAnalysis;

/// <summary>An interaction batch: also the trail duration of each matrix, in matrix order.</summary>
[SuppressMessage("Design", "CA1050", Justification = "Known by its bare type name, like the vegetation components.")]
public sealed class InteractionDrawCall : InstanceRenderer<InteractionDrawCall>.DrawCall
{
    public bool HasTrailDurations { get; set; }

    public List<float> TrailDurations { get; } = [];

    public override void Reset()
    {
        base.Reset();
        TrailDurations.Clear();
        HasTrailDurations = false;
    }
}
