namespace Engine.Graphics;

public enum StencilOp : byte { Keep, Zero, Replace, IncrementSaturate, DecrementSaturate, Invert }

/// <summary>
/// The stencil test of the draws that follow: a fragment passes when (stencil &amp; read mask) compares with
/// (reference &amp; read mask), and a passing fragment applies <see cref="Pass"/> under the write mask.
/// The default is no stencil test.
/// </summary>
public readonly record struct StencilState(bool Enabled, CompareFunction Compare, int Reference, int ReadMask, int WriteMask, StencilOp Pass)
{
    public static StencilState Disabled => default;

    /// <summary>Passes where the stencil equals <paramref name="reference"/>; leaves the stencil alone.</summary>
    public static StencilState TestEqual(int reference) => new(true, CompareFunction.Equal, reference, 0xFF, 0, StencilOp.Keep);

    /// <summary>Passes where the stencil equals <paramref name="reference"/> and applies <paramref name="op"/> there.</summary>
    public static StencilState Write(int reference, StencilOp op) => new(true, CompareFunction.Equal, reference, 0xFF, 0xFF, op);
}
