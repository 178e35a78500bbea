/*
 * Holds the compile errors that the generator can report on data types. ModelBuilder records a
 * problem as an id with one argument string, and the generator's Emit passes that id to ById to
 * get the descriptor when it reports. Each message format therefore has the single placeholder
 * {0}, filled either with a bare name or with a whole phrase built by ModelBuilder.
 */
using Microsoft.CodeAnalysis;

namespace Engine.Generator;

internal static class Diagnostics
{
    public static readonly DiagnosticDescriptor NotPartial = new(
        "ENG001", "Data component must be partial",
        "'{0}' is marked [DataComponent] but it (or a type containing it) is not partial; the generated serializer lives inside it",
        "Engine.Data", DiagnosticSeverity.Error, isEnabledByDefault: true);

    /// <summary>
    /// The argument is a clause naming the member and its type, so the format only appends the way
    /// out.
    /// </summary>
    public static readonly DiagnosticDescriptor UnsupportedField = new(
        "ENG002", "Data field type not supported",
        "{0}; mark it [NotData] to leave it out of the data",
        "Engine.Data", DiagnosticSeverity.Error, isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor NotComponent = new(
        "ENG003", "Data component must be a component",
        "'{0}' is marked [DataComponent] but does not derive from Engine.Component",
        "Engine.Data", DiagnosticSeverity.Error, isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor Generic = new(
        "ENG004", "Data component must not be generic",
        "'{0}' is marked [DataComponent] but is generic; files name concrete types only",
        "Engine.Data", DiagnosticSeverity.Error, isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor ReadOnlyField = new(
        "ENG005", "Data field cannot be set",
        "'{0}' is marked [DataField] but is read-only",
        "Engine.Data", DiagnosticSeverity.Error, isEnabledByDefault: true);

    /// <summary>
    /// The argument is the complete message, as for ENG009, because the type and the clashing name
    /// both have to fit into one placeholder.
    /// </summary>
    public static readonly DiagnosticDescriptor DuplicateName = new(
        "ENG006", "Data field name used twice",
        "{0}",
        "Engine.Data", DiagnosticSeverity.Error, isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor RecordNotPartial = new(
        "ENG007", "Data record must be partial",
        "'{0}' is marked [DataRecord] but it (or a type containing it) is not partial; the generated serializer lives inside it",
        "Engine.Data", DiagnosticSeverity.Error, isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor RecordContainsItself = new(
        "ENG008", "Data record contains itself",
        "{0}; records are written inline where they are held, so a record type cannot hold itself, directly or through other records, lists or arrays",
        "Engine.Data", DiagnosticSeverity.Error, isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor RecordCannotBeCreated = new(
        "ENG009", "Data record cannot be created",
        "{0}",
        "Engine.Data", DiagnosticSeverity.Error, isEnabledByDefault: true);

    /// <summary>
    /// ENG006 has no arm of its own and is reached through the default. A new descriptor needs an
    /// arm here, or its problems are reported as a duplicate name.
    /// </summary>
    public static DiagnosticDescriptor ById(string id) => id switch
    {
        "ENG001" => NotPartial,
        "ENG002" => UnsupportedField,
        "ENG003" => NotComponent,
        "ENG004" => Generic,
        "ENG005" => ReadOnlyField,
        "ENG007" => RecordNotPartial,
        "ENG008" => RecordContainsItself,
        "ENG009" => RecordCannotBeCreated,
        _ => DuplicateName,
    };
}
