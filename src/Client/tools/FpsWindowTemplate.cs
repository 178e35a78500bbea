/*
 * Assembles onto a given object the panel whose two children Fps.CreatGuifpsWin later finds by
 * name; both names come from the constants in Fps, so building and lookup stay matched.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Client.Tools;

/// <summary>The built-in "FPSUI" window: a 150 x 72 panel at the top left with the background "FPSBg" and the label "FPSLabel" filling it.</summary>
internal static class FpsWindowTemplate
{
    public static void Build(SceneObject o)
    {
        var rect = o.AddComponent<RectTransform>();
        // Anchors and pivot share the top left corner, so the offset (8, -8) leaves a gap of 8
        // from both edges.
        rect.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(8, -8), new Vector2(150, 72));
        var bg = Child(o, Fps.BackgroundName);
        bg.SceneObject.AddComponent<Image>().Color = new Color(1, 1, 1, 0.5f);
        var label = Child(o, Fps.LabelName).SceneObject.AddComponent<Text>();
        label.FontSize = 14;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = Color.White;
        label.RaycastTarget = false;
    }

    static RectTransform Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        var rect = o.AddComponent<RectTransform>();
        // Anchors from 0 to 1 with zero extra size stretch the child over its whole parent.
        rect.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        return rect;
    }
}
