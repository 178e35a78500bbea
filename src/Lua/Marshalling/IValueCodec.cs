namespace Engine.Lua;

/// <summary>
/// How one value type crosses to scripts: as a table with the base script's metatable of its
/// <see cref="Kind"/>. Codecs are structs with static members only, so every routine that takes one is
/// compiled once per value type with the codec inlined into it: nothing is looked up or called
/// indirectly per value or per field. Most value types are floats in fields (<see cref="IFieldCodec{TSelf, T}"/>).
/// </summary>
public interface IValueCodec<TSelf, T> where TSelf : struct, IValueCodec<TSelf, T> where T : struct
{
    static abstract ValueKind Kind { get; }

    /// <summary>Pushes the value as a new table.</summary>
    static abstract void Push(IntPtr L, IntPtr ctx, in T value);

    /// <summary>Reads the value at a slot leniently (missing fields read as 0); false, leaving default, when the slot cannot hold one.</summary>
    static abstract bool TryRead(IntPtr L, IntPtr ctx, int index, out T value);

    /// <summary>The overload test: whether the slot holds this value type rather than another.</summary>
    static abstract bool Is(IntPtr L, IntPtr ctx, int index);
}
