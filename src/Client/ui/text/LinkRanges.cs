using System.Numerics;
using Engine;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// What the link texts do with their ranges once the mesh is built: one box per line a range covers, an
/// underline bar under each box, and the link a local point hits.
/// </summary>
static class LinkRanges
{
    /// <summary>The glyph whose place in the font atlas the underline bars sample: the em dash.</summary>
    public const string UnderlineGlyph = "\u2014";

    /// <summary>
    /// Refills each range's boxes from the mesh: walking the bottom-left and top-right corners of its quads, a
    /// corner at or left of the open box's left edge starts a new box (the range went on to a new line). A range
    /// starting past the mesh gets none; one cut off part-way ends at the last vertex there is.
    /// </summary>
    public static void CalcBoundsInfo(List<HrefInfo> ranges, VertexHelper vh)
    {
        int count = vh.CurrentVertCount;
        var verts = vh.Vertices;
        foreach (var range in ranges)
        {
            range.boxes.Clear();
            if (range.startIndex < 0 || range.startIndex >= count) continue;
            var p = verts[range.startIndex].Position;
            var min = new Vector2(p.X, p.Y);
            var max = min;
            var last = verts[range.startIndex].Color;
            for (int v = range.startIndex + 2; v < range.endIndex && v < count; v += 2)
            {
                p = verts[v].Position;
                last = verts[v].Color;
                if (p.X <= min.X)
                {
                    range.boxes.Add(Rect.MinMaxRect(min.X, min.Y, max.X, max.Y));
                    min = max = new Vector2(p.X, p.Y);
                }
                else
                {
                    min = Vector2.Min(min, new Vector2(p.X, p.Y));
                    max = Vector2.Max(max, new Vector2(p.X, p.Y));
                }
            }
            range.color = Color32.FromColor(last).ToColor();
            range.boxes.Add(Rect.MinMaxRect(min.X, min.Y, max.X, max.Y));
        }
    }

    /// <summary>
    /// Adds one bar per box: 0.2 font sizes thick, centred on the box's bottom edge, reaching 0.1 font size past
    /// both ends, in the range's colour, sampling the atlas where <paramref name="dash"/> (the em dash's quad) lies.
    /// </summary>
    public static void AddUnderLine(List<HrefInfo> ranges, in GlyphQuad dash, int fontSize, VertexHelper vh, UIVertex[] temp)
    {
        float e = 0.1f * fontSize;
        foreach (var range in ranges)
        {
            var color = Color32.FromColor(range.color).ToColor();
            foreach (var box in range.boxes)
            {
                float x0 = box.X - e, x1 = box.X + box.Width + e, y = box.Y;
                dash.GetVertices(Color.White, temp);
                temp[0].Position = new Vector3(x0, y - e, 0);
                temp[1].Position = new Vector3(x0, y + e, 0);
                temp[2].Position = new Vector3(x1, y + e, 0);
                temp[3].Position = new Vector3(x1, y - e, 0);
                for (int i = 0; i < 4; i++) temp[i].Color = color;
                vh.AddQuad(temp[0], temp[1], temp[2], temp[3]);
            }
        }
    }

    /// <summary>The target of the first link whose box holds <paramref name="point"/> (left and bottom edges in), or "".</summary>
    public static string Hit(List<HrefInfo> links, Vector2 point)
    {
        foreach (var link in links)
            foreach (var box in link.boxes)
                if (box.Contains(point)) return link.name;
        return "";
    }
}
