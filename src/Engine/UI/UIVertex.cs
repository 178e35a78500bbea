using System.Numerics;

namespace Engine.UI;

/// <summary>One vertex of a UI mesh: position in the graphic's local space, normal, tangent, colour and four uv channels.</summary>
public struct UIVertex
{
    public Vector3 Position;
    public Vector3 Normal;
    public Vector4 Tangent;
    public Color Color;
    public Vector4 Uv0;
    public Vector4 Uv1;
    public Vector4 Uv2;
    public Vector4 Uv3;

    /// <summary>A vertex facing the viewer (normal -Z, tangent +X) with white colour.</summary>
    public static UIVertex Simple => new()
    {
        Normal = new Vector3(0, 0, -1),
        Tangent = new Vector4(1, 0, 0, -1),
        Color = Color.White,
    };

    public UIVertex(Vector3 position, Color color, Vector2 uv0)
    {
        this = Simple;
        Position = position;
        Color = color;
        Uv0 = new Vector4(uv0, 0, 0);
    }
}
