namespace Engine.UI;

/// <summary>The sizes the layout elements of an object ask for, combined by priority.</summary>
public static class LayoutUtility
{
    public static float GetMinWidth(RectTransform rect) => Get(rect, static e => e.MinWidth, 0);

    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(GetMinWidth(rect), Get(rect, static e => e.PreferredWidth, 0));

    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, static e => e.FlexibleWidth, 0);

    public static float GetMinHeight(RectTransform rect) => Get(rect, static e => e.MinHeight, 0);

    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(GetMinHeight(rect), Get(rect, static e => e.PreferredHeight, 0));

    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, static e => e.FlexibleHeight, 0);

    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    /// <summary>
    /// The value of the enabled layout element with the highest priority that has an opinion (a value of 0 or
    /// more); among equal priorities the largest value. <paramref name="fallback"/> when none has one.
    /// </summary>
    public static float Get(RectTransform rect, Func<ILayoutElement, float> property, float fallback)
    {
        float result = fallback;
        int best = int.MinValue;
        foreach (var c in rect.SceneObject._components)
        {
            if (c is not ILayoutElement e || (c is Behaviour b && !b.IsActiveAndEnabled)) continue;
            float v = property(e);
            if (v < 0) continue;
            int p = e.LayoutPriority;
            if (p > best)
            {
                best = p;
                result = v;
            }
            else if (p == best && v > result) result = v;
        }
        return result;
    }

    /// <summary>Whether the layout leaves this object out.</summary>
    public static bool IsIgnored(RectTransform rect)
    {
        foreach (var c in rect.SceneObject._components)
            if (c is ILayoutIgnorer { IgnoreLayout: true } && (c is not Behaviour b || b.IsActiveAndEnabled)) return true;
        return false;
    }
}
