using System;
using System.Collections;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace Engine.Generator;

/// <summary>An immutable array compared by its elements, so that incremental steps cache on equal models.</summary>
internal readonly struct EquatableArray<T>(ImmutableArray<T> items) : IEquatable<EquatableArray<T>>, IEnumerable<T>
    where T : IEquatable<T>
{
    readonly ImmutableArray<T> _items = items;

    public ImmutableArray<T> Items => _items.IsDefault ? ImmutableArray<T>.Empty : _items;

    public int Length => Items.Length;

    public bool Equals(EquatableArray<T> other) => Items.SequenceEqual(other.Items);

    public override bool Equals(object? obj) => obj is EquatableArray<T> other && Equals(other);

    public override int GetHashCode()
    {
        int hash = 17;
        foreach (var item in Items) hash = hash * 31 + item.GetHashCode();
        return hash;
    }

    public IEnumerator<T> GetEnumerator() => ((IEnumerable<T>)Items).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>How a data field is read and written.</summary>
internal enum FieldShape { Value, Reference, Record, ValueList, ValueArray, ReferenceList, ReferenceArray, RecordList, RecordArray }

/// <summary>One data field: its member name, its name in files, its shape and the reader/writer it uses.</summary>
/// <param name="Codec">The value codec ("Single", "Vector3", "Color", "Enum", ...); empty for references and records.</param>
/// <param name="ElementType">Fully qualified type of the value, or of the list or array element.</param>
internal sealed record FieldModel(string Member, string DataName, FieldShape Shape, string Codec, string ElementType);

internal sealed record LocationInfo(string Path, TextSpan Span, LinePositionSpan Lines)
{
    public Location ToLocation() => Location.Create(Path, Span, Lines);

    public static LocationInfo? From(Location? location) =>
        location?.SourceTree is null ? null : new LocationInfo(location.SourceTree.FilePath, location.SourceSpan, location.GetLineSpan().Span);
}

internal sealed record DiagnosticInfo(string Id, string Argument, LocationInfo? Location);

/// <summary>Whether a type is a data component (a serializer registered by type name) or a record (written inline where it is held).</summary>
internal enum DataKind { Component, ClassRecord, StructRecord }

/// <summary>Everything the writer needs about one data component or record type.</summary>
/// <param name="FileTypeName">The type name in files (components) or in messages (records).</param>
/// <param name="BaseSerializer">The serializer of the nearest data component base, whose fields it reads and writes first.</param>
/// <param name="HidesInherited">Whether a base type has a generated serializer of its own that this one hides.</param>
/// <param name="Open">A class record that is not sealed: a derived instance in one of its fields is written as this type.</param>
/// <param name="Callbacks">A component that takes the before-save and after-load calls (it implements ISerializationCallbackReceiver).</param>
internal sealed record DataTypeModel(
    DataKind Kind,
    string HintName,
    string? Namespace,
    EquatableArray<string> ContainingTypes,
    string Declaration,
    string FullName,
    string FileTypeName,
    bool IsAbstract,
    string? BaseSerializer,
    bool HidesInherited,
    bool Open,
    bool Callbacks,
    string Traits,
    EquatableArray<FieldModel> Fields,
    EquatableArray<DiagnosticInfo> Diagnostics);
