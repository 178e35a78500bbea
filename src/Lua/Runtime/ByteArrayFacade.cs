namespace Engine.Lua;

/// <summary>
/// The runtime's byte-array object: how a byte array reaches a script callback. Zero-based indexing as in
/// C#, <c>#</c> and <c>Length</c> for the size; <c>lualink.tolstring</c> turns it into a Lua string.
/// </summary>
[ScriptFacade(typeof(byte[]), Name)]
internal readonly struct ByteArrayFacade(byte[] bytes)
{
    const string Name = "ByteArray";

    [ScriptMetamethod("__len")]
    public int Length => bytes.Length;

    public byte this[int index]
    {
        get => bytes[ElementValue.CheckIndex(Name, index, bytes.Length)];
        set => bytes[ElementValue.CheckIndex(Name, index, bytes.Length)] = value;
    }
}
