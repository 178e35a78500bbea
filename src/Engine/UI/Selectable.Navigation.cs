using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Moving the selection between selectables with the arrow keys: a move goes to the explicit neighbour or to the
/// best-placed interactable selectable in that direction on the screen (ahead of the edge of this control's
/// rectangle, nearer and straighter ahead counting more), and Tab goes through them in reading order.
/// </summary>
public partial class Selectable : IMoveHandler
{
    [ThreadStatic] static List<(Selectable Selectable, Vector2 Position)>? s_order;

    /// <summary>Where moves from this control go (and whether they come to it).</summary>
    [DataField(Name = "navigation")]
    public NavigationMode Navigation { get; set; } = NavigationMode.Automatic;

    /// <summary>The control an up move selects with explicit navigation.</summary>
    [DataField(Name = "selectOnUp")]
    public Selectable? SelectOnUp { get; set; }

    [DataField(Name = "selectOnDown")]
    public Selectable? SelectOnDown { get; set; }

    [DataField(Name = "selectOnLeft")]
    public Selectable? SelectOnLeft { get; set; }

    [DataField(Name = "selectOnRight")]
    public Selectable? SelectOnRight { get; set; }

    /// <summary>The enabled selectables of the current world, in the order they were enabled.</summary>
    public static IReadOnlyList<Selectable> AllSelectables => World.Current.UI.Selectables;

    public virtual void OnMove(AxisEventData eventData)
    {
        var next = eventData.MoveDir switch
        {
            MoveDirection.Left => FindSelectableOnLeft(),
            MoveDirection.Right => FindSelectableOnRight(),
            MoveDirection.Up => FindSelectableOnUp(),
            MoveDirection.Down => FindSelectableOnDown(),
            _ => null,
        };
        if (next is null) return;
        eventData.Use();
        next.Select();
    }

    public Selectable? FindSelectableOnLeft() => Find(NavigationMode.Horizontal, SelectOnLeft, new Vector2(-1, 0));

    public Selectable? FindSelectableOnRight() => Find(NavigationMode.Horizontal, SelectOnRight, new Vector2(1, 0));

    public Selectable? FindSelectableOnUp() => Find(NavigationMode.Vertical, SelectOnUp, new Vector2(0, 1));

    public Selectable? FindSelectableOnDown() => Find(NavigationMode.Vertical, SelectOnDown, new Vector2(0, -1));

    /// <summary>
    /// The interactable selectable best placed from this one in the screen direction <paramref name="direction"/>:
    /// of those whose centre lies ahead of the point where the direction leaves this control's rectangle, the
    /// one with the highest (distance ahead) / (distance squared); null when there is none.
    /// </summary>
    public Selectable? FindSelectable(Vector2 direction)
    {
        direction = Vector2.Normalize(direction);
        var from = ScreenEdgePoint(direction);
        Selectable? best = null;
        float bestScore = 0;
        foreach (var s in AllSelectables)
        {
            if (ReferenceEquals(s, this) || !s.Reachable()) continue;
            var v = s.ScreenCenter() - from;
            float ahead = Vector2.Dot(direction, v);
            if (ahead <= 0) continue;
            float score = ahead / v.LengthSquared();
            if (score > bestScore)
            {
                bestScore = score;
                best = s;
            }
        }
        return best;
    }

    /// <summary>
    /// The interactable selectable <paramref name="step"/> places from <paramref name="from"/> in reading order
    /// (top to bottom, then left to right on the screen), wrapping round; the first (or last, for a negative step)
    /// when <paramref name="from"/> is null or not among them.
    /// </summary>
    public static Selectable? InReadingOrder(Selectable? from, int step)
    {
        var order = s_order ??= new();
        order.Clear();
        foreach (var s in AllSelectables)
            if (s.Reachable() || ReferenceEquals(s, from)) order.Add((s, s.ScreenCenter()));
        order.Sort(static (a, b) =>
        {
            // Rows are told apart by half a pixel, so controls laid out on one line keep their left-to-right order.
            float dy = b.Position.Y - a.Position.Y;
            return MathF.Abs(dy) > 0.5f ? MathF.Sign(dy) : a.Position.X.CompareTo(b.Position.X);
        });
        int at = -1;
        for (int i = 0; i < order.Count; i++)
            if (ReferenceEquals(order[i].Selectable, from)) at = i;
        Selectable? result = null;
        for (int n = 1; n <= order.Count && result is null; n++)
        {
            int i = at < 0 ? (step >= 0 ? n - 1 : order.Count - n) : ((at + step * n) % order.Count + order.Count) % order.Count;
            var s = order[i].Selectable;
            if (!ReferenceEquals(s, from) && s.Reachable()) result = s;
        }
        order.Clear();
        return result;
    }

    Selectable? Find(NavigationMode axis, Selectable? explicitTarget, Vector2 direction) => Navigation switch
    {
        NavigationMode.Explicit => explicitTarget is { } t && t.Reachable() ? t : null,
        NavigationMode.Automatic => FindSelectable(direction),
        _ when Navigation == axis => FindSelectable(direction),
        _ => null,
    };

    bool Reachable() => Navigation != NavigationMode.None && IsInteractable();

    Vector2 ScreenCenter() => ToScreen(RectTransform.Rect.Center);

    Vector2 ScreenEdgePoint(Vector2 direction)
    {
        var r = RectTransform.Rect;
        var corner = ToScreen(r.Max) - ToScreen(r.Min);
        var center = ToScreen(r.Center);
        // The point where a ray from the centre leaves the rectangle's screen box.
        var half = new Vector2(MathF.Abs(corner.X), MathF.Abs(corner.Y)) * 0.5f;
        float tx = direction.X != 0 ? half.X / MathF.Abs(direction.X) : float.MaxValue;
        float ty = direction.Y != 0 ? half.Y / MathF.Abs(direction.Y) : float.MaxValue;
        return center + direction * MathF.Min(tx, ty);
    }

    Vector2 ToScreen(Vector2 local)
    {
        var world = Vector3.Transform(new Vector3(local, 0), Transform.LocalToWorldMatrix);
        var camera = Canvas.FindFor(Transform)?.RenderCamera;
        return camera is null ? new Vector2(world.X, world.Y) : ToVector2(camera.WorldToScreenPoint(world));
    }

    static Vector2 ToVector2(Vector3 v) => new(v.X, v.Y);

    RectTransform RectTransform => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
}
