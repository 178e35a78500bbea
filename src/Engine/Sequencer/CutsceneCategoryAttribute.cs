namespace Engine.Sequencer;

/// <summary>
/// The catalogue entry of a clip class: its type key (<see cref="category"/>), the group it is listed under
/// (<see cref="categoryPath"/>) and its display name (<see cref="categoryDesc"/>). Read at run time.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class CutsceneCategoryAttribute(string category, string categoryPath, string categoryDesc) : Attribute
{
    public string category { get; } = category;

    public string categoryPath { get; } = categoryPath;

    public string categoryDesc { get; } = categoryDesc;

    /// <summary>The attribute on <paramref name="clipType"/> itself (not inherited), or null.</summary>
    public static CutsceneCategoryAttribute? Of(Type clipType) =>
        (CutsceneCategoryAttribute?)GetCustomAttribute(clipType, typeof(CutsceneCategoryAttribute), inherit: false);
}
