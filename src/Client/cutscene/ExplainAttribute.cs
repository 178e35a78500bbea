namespace StoryEditor;

/// <summary>The explanation of a clip class's parameters (or of a field) shown to cutscene authors.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Field, Inherited = false)]
public sealed class ExplainAttribute(string description) : Attribute
{
    public string description { get; } = description;

    /// <summary>The explanation on <paramref name="clipType"/> itself, or null.</summary>
    public static string? Of(Type clipType) =>
        ((ExplainAttribute?)GetCustomAttribute(clipType, typeof(ExplainAttribute), inherit: false))?.description;
}
