using System.Numerics;
using Engine.Graphics;

namespace Engine.UI.Sdf;

/// <summary>Hit tests on laid-out SDF texts.</summary>
public static class SdfTextUtilities
{
    /// <summary>
    /// The index in the text's link records of the link under a screen point, or -1. A character is hit inside
    /// its advance and between its line's ascender and descender.
    /// </summary>
    public static int FindIntersectingLink(SdfText text, Vector2 position, Camera? camera)
    {
        if (!text.RectTransform.ScreenPointToLocalPoint(position, camera, out var local)) return -1;
        return FindLinkAt(text.TextInfo, local);
    }

    /// <summary>The link under a point in the text's local space, or -1.</summary>
    public static int FindLinkAt(SdfTextInfo info, Vector2 local)
    {
        for (int k = 0; k < info.linkCount; k++)
        {
            var link = info.linkInfo[k];
            for (int i = link.FirstCharacterIndex; i < link.FirstCharacterIndex + link.CharacterCount && i < info.characterCount; i++)
            {
                ref var c = ref info.characterInfo[i];
                if (local.X >= c.Origin.X && local.X <= c.Origin.X + c.Advance && local.Y >= c.Descender && local.Y <= c.Ascender) return k;
            }
        }
        return -1;
    }
}
