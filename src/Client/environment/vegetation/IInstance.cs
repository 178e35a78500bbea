using System.Diagnostics.CodeAnalysis;
using System.Numerics;

/// <summary>What an instance renderer draws: a visibility flag set by the culler and an object-to-world matrix.</summary>
[SuppressMessage("Design", "CA1050", Justification = "Known by its bare type name, like the vegetation components.")]
public interface IInstance
{
    bool IsVisible { get; set; }

    Matrix4x4 Matrix { get; }
}

/// <summary>Decides, for one render, which instances are visible in a zone.</summary>
[SuppressMessage("Design", "CA1050", Justification = "Known by its bare type name, like the vegetation components.")]
public interface ICuller
{
    void Cull(Zone zone, List<IInstance> instances);
}
