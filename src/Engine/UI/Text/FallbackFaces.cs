namespace Engine.UI;

/// <summary>
/// Faces from the system font list that cover code points a font lacks. Faces found once are asked first, so a
/// paragraph of one script asks fontconfig once; code points no system face has are remembered as such.
/// </summary>
static class FallbackFaces
{
    static readonly List<FontFace> Regular = [];
    static readonly List<FontFace> Bold = [];
    static readonly HashSet<(int, bool)> Missing = [];
    static readonly Lock Gate = new();

    public static FontFace? Find(int codePoint, bool bold)
    {
        lock (Gate)
        {
            var known = bold ? Bold : Regular;
            foreach (var f in known)
                if (f.HasGlyph(codePoint)) return f;
            if (Missing.Contains((codePoint, bold))) return null;
            var match = SystemFonts.MatchCodePoint(codePoint, bold);
            var face = match is null ? null : FontFace.Load(match);
            if (face is null || !face.HasGlyph(codePoint))
            {
                Missing.Add((codePoint, bold));
                return null;
            }
            if (!known.Contains(face)) known.Add(face);
            return face;
        }
    }
}
