using System;
using System.Collections.Generic;
using System.Linq;

namespace Engine.Lua.Generator;

/// <summary>A list compared by its items, so that an unchanged pipeline value lets the generator reuse its output.</summary>
internal sealed class EquatableList<T> : IEquatable<EquatableList<T>>
{
    public EquatableList(IEnumerable<T> items) => Items = items.ToArray();

    public IReadOnlyList<T> Items { get; }

    public bool Equals(EquatableList<T>? other) => other is not null && Items.SequenceEqual(other.Items);

    public override bool Equals(object? obj) => Equals(obj as EquatableList<T>);

    public override int GetHashCode()
    {
        int hash = 17;
        foreach (var item in Items) hash = hash * 31 + (item?.GetHashCode() ?? 0);
        return hash;
    }
}
