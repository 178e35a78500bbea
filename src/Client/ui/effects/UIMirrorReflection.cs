using Engine;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// A reflection under its graphic: each quad within <see cref="height"/> of the graphic's bottom edge is drawn
/// again upside down, <see cref="spacing"/> below that edge, fading from <see cref="startColor"/> to the end
/// colour over the height; a taller quad is cut at the height first.
/// </summary>
public sealed class UIMirrorReflection : BaseMeshEffect
{
    const float ColorEpsilon = 9.99999944e-11f;

    float m_Height = 50;
    float m_Spacing = 50;
    Color m_StartColor = new(1, 1, 1, 0.75f);
    Color m_EndColor = new(1, 1, 1, 0);
    Rect _rect;

    public Graphic? targetGraphic => Graphic;

    public float height
    {
        get => m_Height;
        set { if (!Approximately(m_Height, value)) { m_Height = value; SetDirty(); } }
    }

    public float spacing
    {
        get => m_Spacing;
        set { if (!Approximately(m_Spacing, value)) { m_Spacing = value; SetDirty(); } }
    }

    public Color startColor
    {
        get => m_StartColor;
        set { if (!SameColor(m_StartColor, value)) { m_StartColor = value; SetDirty(); } }
    }

    /// <summary>The end colour.</summary>
    public Color etartColor
    {
        get => m_EndColor;
        set { if (!SameColor(m_EndColor, value)) { m_EndColor = value; SetDirty(); } }
    }

    public void SetDirty() => Graphic?.SetVerticesDirty();

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled || vh.CurrentVertCount == 0 || Graphic is not { } graphic) return;
        var input = UIVertexUtil.s_InputVerts;
        var output = UIVertexUtil.s_OutputVerts;
        input.Clear();
        output.Clear();
        vh.GetUIVertexStream(input);
        // Whole quads only: a stream of six vertices per quad.
        if (input.Count % 6 != 0)
        {
            input.Clear();
            return;
        }
        _rect = graphic.RectTransform.Rect;
        var quad = UIVertexUtil.s_QuadVerts;
        for (int i = 0; i + 5 < input.Count; i += 6)
        {
            // Every graphic, texts included, streams a quad as corners 0, 1, 2, 2, 3, 0 from its bottom left.
            (quad[0], quad[1], quad[2], quad[3]) = (input[i], input[i + 1], input[i + 2], input[i + 4]);
            UIVertexUtil.AddQuadToStream(quad, output);
            AddMirrorReflectedQuad(quad, output);
        }
        vh.Clear();
        vh.AddUIVertexTriangleStream(output);
        input.Clear();
        output.Clear();
    }

    void AddMirrorReflectedQuad(UIVertex[] quad, List<UIVertex> output)
    {
        float yMin = _rect.YMin, h = m_Height;
        var (bl, tl, tr, br) = (quad[0], quad[1], quad[2], quad[3]);
        if (bl.Position.Y - yMin > h && br.Position.Y - yMin > h) return;
        if (tl.Position.Y - yMin > h || tr.Position.Y - yMin > h)
        {
            // Cut at the height; a zero-height edge keeps its top corner.
            float left = tl.Position.Y - bl.Position.Y, right = tr.Position.Y - br.Position.Y;
            if (left != 0) tl = UIVertexUtil.Lerp(bl, tl, (h + yMin - bl.Position.Y) / left);
            if (right != 0) tr = UIVertexUtil.Lerp(br, tr, (h + yMin - br.Position.Y) / right);
        }
        quad[0] = Reflect(tl, yMin);
        quad[1] = Reflect(bl, yMin);
        quad[2] = Reflect(br, yMin);
        quad[3] = Reflect(tr, yMin);
        UIVertexUtil.AddQuadToStream(quad, output);
    }

    UIVertex Reflect(UIVertex v, float yMin)
    {
        float t = Math.Clamp((v.Position.Y - yMin) / m_Height, 0, 1);
        v.Color = Color32.FromColor(v.Color * Color.Lerp(m_StartColor, m_EndColor, t)).ToColor();
        v.Position.Y = 2 * yMin - m_Spacing - v.Position.Y;
        return v;
    }

    static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);

    static bool SameColor(Color a, Color b)
    {
        float dr = a.R - b.R, dg = a.G - b.G, db = a.B - b.B, da = a.A - b.A;
        return dr * dr + dg * dg + db * db + da * da < ColorEpsilon;
    }
}
