namespace Engine.Graphics;

public sealed partial class Shader
{
    /// <summary>
    /// The pass of this (replacement) shader that draws in place of <paramref name="original"/>: for an empty tag the
    /// first pass; otherwise the first pass whose value for <paramref name="tag"/> (its own tag, else this shader's)
    /// equals <paramref name="original"/>'s shader-wide value. -1 when the original has no value or no pass matches.
    /// </summary>
    public int ReplacementPassFor(Shader original, string tag)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (string.IsNullOrEmpty(tag)) return _passes.Length > 0 ? 0 : -1;
        string wanted = original.GetTag(tag);
        if (wanted.Length == 0) return -1;
        string own = GetTag(tag);
        for (int i = 0; i < _passes.Length; i++)
        {
            string value = _passes[i].GetTag(tag);
            if ((value.Length > 0 ? value : own) == wanted) return i;
        }
        return -1;
    }
}
