using System.Numerics;
using Engine;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// Interpolation of UI vertices and the working lists the reflection effects share (main thread only: two
/// reflections never rebuild at the same time).
/// </summary>
public static class UIVertexUtil
{
    public static readonly List<UIVertex> s_InputVerts = [];
    public static readonly List<UIVertex> s_OutputVerts = [];
    public static readonly UIVertex[] s_QuadVerts = new UIVertex[4];

    /// <summary>Every attribute of the two vertices interpolated, the factor held to 0..1 (colours in 0..1, back to 8 bits).</summary>
    public static UIVertex Lerp(in UIVertex a, in UIVertex b, float t)
    {
        t = Math.Clamp(t, 0, 1);
        return new UIVertex
        {
            Position = Vector3.Lerp(a.Position, b.Position, t),
            Normal = Vector3.Lerp(a.Normal, b.Normal, t),
            Tangent = Vector4.Lerp(a.Tangent, b.Tangent, t),
            Color = Quantize(Color.Lerp(a.Color, b.Color, t)),
            Uv0 = Vector4.Lerp(a.Uv0, b.Uv0, t),
            Uv1 = Vector4.Lerp(a.Uv1, b.Uv1, t),
            Uv2 = Vector4.Lerp(a.Uv2, b.Uv2, t),
            Uv3 = Vector4.Lerp(a.Uv3, b.Uv3, t),
        };
    }

    /// <summary>Bilinear interpolation over four corners (bottom left, top left, top right, bottom right) at (x, y) in 0..1.</summary>
    public static UIVertex Bilerp(in UIVertex bl, in UIVertex tl, in UIVertex tr, in UIVertex br, float x, float y) =>
        Lerp(Lerp(bl, br, x), Lerp(tl, tr, x), y);

    public static Vector2 Bilerp(Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br, float x, float y) =>
        Vector2.Lerp(Vector2.Lerp(bl, br, x), Vector2.Lerp(tl, tr, x), y);

    public static Vector3 Bilerp(Vector3 bl, Vector3 tl, Vector3 tr, Vector3 br, float x, float y) =>
        Vector3.Lerp(Vector3.Lerp(bl, br, x), Vector3.Lerp(tl, tr, x), y);

    public static Vector4 Bilerp(Vector4 bl, Vector4 tl, Vector4 tr, Vector4 br, float x, float y) =>
        Vector4.Lerp(Vector4.Lerp(bl, br, x), Vector4.Lerp(tl, tr, x), y);

    public static Color Bilerp(Color bl, Color tl, Color tr, Color br, float x, float y) =>
        Color.Lerp(Color.Lerp(bl, br, x), Color.Lerp(tl, tr, x), y);

    /// <summary>Appends a quad to a triangle stream as (bottom left, top left, top right, top right, bottom right, bottom left).</summary>
    public static void AddQuadToStream(UIVertex[] quad, List<UIVertex> stream)
    {
        stream.Add(quad[0]);
        stream.Add(quad[1]);
        stream.Add(quad[2]);
        stream.Add(quad[2]);
        stream.Add(quad[3]);
        stream.Add(quad[0]);
    }

    static Color Quantize(Color c) => Color32.FromColor(c).ToColor();
}
