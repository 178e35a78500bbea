using System.Numerics;
using Engine;
using Engine.UI;

namespace Client.UI;

/// <summary>An image drawn over a placeholder of a text: its square in the atlas and how far inside it to sample.</summary>
interface IInlineImage
{
    float X { get; }
    float Y { get; }
    float Size { get; }
    float Inset { get; }
}

/// <summary>
/// Turns the glyph quads of a placeholder text into the mesh of an image text. Plain quads are copied; at the
/// quad index of an image, the first of the three placeholder glyphs becomes a square as wide as that glyph is
/// high, carrying the image's atlas square in the second texture channel, and the two other placeholder glyphs
/// are dropped. The characters after an image close up to its right edge on its line; when part of a
/// placeholder wrapped onto the next line, that line's characters move left by the width of the wrapped part.
/// </summary>
static class InlineImageWalk
{
    /// <summary>
    /// Emits the mesh into <paramref name="vh"/>: each vertex lowered by <paramref name="drop"/>; the first line's
    /// bottom is taken <paramref name="firstLineLift"/> above the first glyph's bottom.
    /// </summary>
    public static void Run<T>(List<GlyphQuad> quads, Dictionary<int, T> images, Color tint, float drop, float firstLineLift, VertexHelper vh, UIVertex[] temp)
        where T : struct, IInlineImage
    {
        int count = quads.Count;
        if (count == 0) return;
        float lineBottom = quads[0].BottomLeft.Y + firstLineLift;
        float lineShift = 0, nextShift = 0;
        for (int q = 0; q < count;)
        {
            var glyph = quads[q];
            if (glyph.TopLeft.Y < lineBottom)
            {
                lineBottom = glyph.BottomLeft.Y;
                lineShift = nextShift;
                nextShift = 0;
            }
            var shift = new Vector3(-lineShift, -drop, 0);
            glyph.GetVertices(tint, temp);
            if (!images.TryGetValue(q, out var image))
            {
                for (int i = 0; i < 4; i++) temp[i].Position += shift;
                vh.AddQuad(temp[0], temp[1], temp[2], temp[3]);
                q++;
                continue;
            }

            // Square the first placeholder glyph: as wide as it is high, from its left edge.
            float d = (glyph.TopRight.X - glyph.TopLeft.X) - (glyph.TopRight.Y - glyph.BottomRight.Y);
            float right = glyph.TopRight.X - d;

            // The last placeholder glyph still on this line gives how far the following characters close up.
            float newShift = lineShift;
            int wrapped = -1;
            int onLine = q + 2 < count && quads[q + 2].BottomLeft.Y >= glyph.BottomLeft.Y ? q + 2
                : q + 1 < count && quads[q + 1].BottomLeft.Y >= glyph.BottomLeft.Y ? q + 1 : -1;
            if (onLine >= 0)
            {
                newShift = lineShift + (quads[onLine].TopRight.X - right);
                if (onLine == q + 1) wrapped = q + 2;
            }
            else wrapped = q + 1;
            if (wrapped >= 0 && q + 3 < count) nextShift = quads[q + 3].TopLeft.X - quads[wrapped].TopLeft.X;

            temp[2].Position.X = right;
            temp[3].Position.X = right;
            float s = image.Inset;
            temp[0].Uv1 = new Vector4(image.X + s, image.Y + s, 0, 0);
            temp[1].Uv1 = new Vector4(image.X + s, image.Y + image.Size - s, 0, 0);
            temp[2].Uv1 = new Vector4(image.X + image.Size - s, image.Y + image.Size - s, 0, 0);
            temp[3].Uv1 = new Vector4(image.X + image.Size - s, image.Y + s, 0, 0);
            for (int i = 0; i < 4; i++) temp[i].Position += shift;
            vh.AddQuad(temp[0], temp[1], temp[2], temp[3]);
            lineShift = newShift;
            q += 3;
        }
    }
}
