namespace Engine.UI;

/// <summary>
/// A listener stored with its event in scene and template files: a public method, by name, of a target object
/// or component, called with the argument when there is one. The method's parameter decides which part of the
/// argument it gets (see <see cref="PersistentArgument"/>).
/// </summary>
[DataRecord]
public partial class PersistentListener
{
    [DataField(Name = "target")]
    public EngineObject? Target { get; set; }
    [DataField(Name = "method")]
    public string? Method { get; set; }
    /// <summary>Null for a method without parameters.</summary>
    [DataField(Name = "argument")]
    public PersistentArgument? Argument { get; set; }
}

/// <summary>
/// The argument of a persistent listener: a number for float, double and integer parameters, a flag for bool,
/// a text for string and an object for parameters of engine object types.
/// </summary>
[DataRecord]
public partial class PersistentArgument
{
    [DataField(Name = "number")]
    public float Number { get; set; }
    [DataField(Name = "flag")]
    public bool Flag { get; set; }
    [DataField(Name = "text")]
    public string? Text { get; set; }
    [DataField(Name = "reference")]
    public EngineObject? Reference { get; set; }
}
