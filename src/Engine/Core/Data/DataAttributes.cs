namespace Engine;

/// <summary>
/// Marks a component whose data fields are read from and written to scene and template files. The build
/// generates its serializer (the class must be <c>partial</c>) and registers it when the assembly loads.
/// Data fields are the public instance fields and properties with a setter, plus any member marked
/// <see cref="DataFieldAttribute"/>; <see cref="NotDataAttribute"/> leaves one out.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class DataComponentAttribute : Attribute
{
    /// <summary>The type name used in files; the full type name when not set.</summary>
    public string? Name { get; init; }
}

/// <summary>Makes a non-public field or property a data field, or gives a data field another name in files.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class DataFieldAttribute : Attribute
{
    public string? Name { get; init; }
}

/// <summary>Leaves a public field or property out of the component's data.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotDataAttribute : Attribute;

/// <summary>
/// Marks a plain class or struct whose data fields are written inline, as a JSON object, wherever a data field
/// holds it: in a component, in another record, or in a list or array. The build generates its serializer (the
/// type must be <c>partial</c>); data fields follow the rules of <see cref="DataComponentAttribute"/>, and
/// references inside a record resolve like a component's own. A class record needs a parameterless constructor.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, Inherited = false)]
public sealed class DataRecordAttribute : Attribute;

/// <summary>
/// A data component that prepares its fields before it is saved (<see cref="OnBeforeSerialize"/>, for example
/// turning a map into two lists) and rebuilds what they stand for after it was loaded
/// (<see cref="OnAfterDeserialize"/>, after all of its fields were read). The generated serializers make both calls.
/// </summary>
public interface ISerializationCallbackReceiver
{
    void OnBeforeSerialize();

    void OnAfterDeserialize();
}
