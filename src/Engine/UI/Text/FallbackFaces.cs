namespace Engine.UI;

/// <summary>
/// Faces from the system font list that cover code points a font lacks. Faces found once are asked first, so a
/// paragraph of one script asks fontconfig once; code points no system face has are remembered as such.
/// </summary>
static class FallbackFaces
{
    static readonly List<FontFace> s_regular = [];
    static readonly List<FontFace> s_bold = [];
    static readonly HashSet<(int, bool)> s_missing = [];
    static readonly Lock s_gate = new();

    public static FontFace? Find(int codePoint, bool bold)
    {
        lock (s_gate)
        {
            var known = bold ? s_bold : s_regular;
            foreach (var f in known)
                if (f.HasGlyph(codePoint)) return f;
            if (s_missing.Contains((codePoint, bold))) return null;
            var match = SystemFonts.MatchCodePoint(codePoint, bold);
            var face = match is null ? null : FontFace.Load(match);
            if (face is null || !face.HasGlyph(codePoint))
            {
                s_missing.Add((codePoint, bold));
                return null;
            }
            if (!known.Contains(face)) known.Add(face);
            return face;
        }
    }
}
