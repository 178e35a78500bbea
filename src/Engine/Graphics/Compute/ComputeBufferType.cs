namespace Engine.Graphics;

/// <summary>
/// How a <see cref="ComputeBuffer"/> is used: a plain or structured array read and written by kernels and
/// vertex shaders, an append buffer whose kernels add elements through a counter, or the arguments of indirect
/// draws.
/// </summary>
public enum ComputeBufferType : byte
{
    Default = 0,
    Structured = 1,
    /// <summary>Elements added by kernels through a counter, held beside the data and bound as the block "NAME_Counter".</summary>
    Append = 2,
    /// <summary>Unsigned 32-bit arguments of indirect draws (index count, instance count, first index, base vertex, first instance).</summary>
    IndirectArguments = 3,
}
