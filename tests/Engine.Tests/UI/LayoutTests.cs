/*
 * Checks the sizes and positions that layout groups, content size fitters and layout elements give
 * to rectangles under a canvas. A test builds a small tree with MakeCanvas and AddRect, sets sizes
 * on layout elements or sprites, and calls Update so the layout pass runs before results are read.
 * Expected rectangles go through InParent, so they are measured from the parent's centre with y
 * upwards: in a 200 wide row the left edge is x = -100. The last test asks LayoutUtility directly
 * and needs no pass.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class LayoutTests : UITest
{
    /// <summary>A rectangle's position and size in its parent's space, the parent's pivot at the origin.</summary>
    static Rect InParent(RectTransform rt)
    {
        // LocalPosition locates the child's pivot and Rect is measured from that pivot, so their
        // sum is the lower-left corner in the parent's space.
        var p = rt.Transform.LocalPosition;
        var r = rt.Rect;
        return new Rect(p.X + r.X, p.Y + r.Y, r.Width, r.Height);
    }

    /// <summary>
    /// Gives a child the three widths under test and fixed heights of 10 minimum and 20 preferred,
    /// which is why the group tests expect children 20 high.
    /// </summary>
    static LayoutElement Sized(RectTransform rt, float min, float preferred, float flexible)
    {
        var e = rt.SceneObject.AddComponent<LayoutElement>();
        e.MinWidth = min;
        e.PreferredWidth = preferred;
        e.FlexibleWidth = flexible;
        e.MinHeight = 10;
        e.PreferredHeight = 20;
        return e;
    }

    [Fact]
    public void HorizontalGroupSharesWidthBetweenMinimumPreferredAndFlexible()
    {
        var canvas = MakeCanvas();
        var row = AddRect(canvas, "row", Vector2.Zero, new Vector2(200, 40));
        var group = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        // With forced expansion off, surplus width goes by the flexible weights alone, so a, whose
        // weight is 0, stays at its preferred 40.
        group.ChildForceExpandWidth = false;
        group.ChildForceExpandHeight = false;
        group.Padding = new Vector4(10, 10, 5, 5);
        group.Spacing = 5;
        var a = AddRect(row, "a", Vector2.Zero, Vector2.Zero);
        var b = AddRect(row, "b", Vector2.Zero, Vector2.Zero);
        var c = AddRect(row, "c", Vector2.Zero, Vector2.Zero);
        Sized(a, 20, 40, 0);
        Sized(b, 20, 40, 1);
        Sized(c, 20, 40, 3);
        Update();

        // 200 - padding 20 - spacing 10 = 170; preferred 120, surplus 50 shared 1:3
        Assert.Equal(new Rect(-90, -5, 40, 20), InParent(a));
        // Children run left to right from -100 + 10 = -90. Child a ends at -50, so b starts at -45
        // and is 40 + 50/4 = 52.5 wide; c starts at 7.5 + 5 = 12.5, is 40 + 37.5 wide and ends at
        // 90, the right padding.
        Assert.Equal(new Rect(-45, -5, 52.5f, 20), InParent(b));
        Assert.Equal(new Rect(12.5f, -5, 77.5f, 20), InParent(c));
        // The group reports its children's totals plus padding and spacing: 120 + 30 preferred, 60
        // + 30 minimum. Flexible weights add up without them, 0 + 1 + 3.
        Assert.Equal(150, group.PreferredWidth);
        Assert.Equal(90, group.MinWidth);
        Assert.Equal(4, group.FlexibleWidth);

        // narrower than preferred: between minimum and preferred, no flexible share
        row.SizeDelta = new Vector2(120, 40);
        Update();
        // 120 less 30 leaves 90, halfway between the minimum total 60 and the preferred total 120,
        // so each child sits halfway between 20 and 40. The weight of 3 gives c nothing extra
        // here.
        Assert.Equal(30, a.Size.X, 3);
        Assert.Equal(30, c.Size.X, 3);
    }

    [Fact]
    public void VerticalGroupStacksFromTheTopAndAlignsAcross()
    {
        var canvas = MakeCanvas();
        var column = AddRect(canvas, "column", Vector2.Zero, new Vector2(100, 200));
        var group = column.SceneObject.AddComponent<VerticalLayoutGroup>();
        // The group leaves widths alone, so children keep 30 and 50, but it still sets heights:
        // the 0 passed to AddRect below becomes the preferred 20.
        group.ChildControlWidth = false;
        group.ChildForceExpandHeight = false;
        group.ChildAlignment = TextAnchor.UpperRight;
        group.Spacing = 10;
        var a = AddRect(column, "a", Vector2.Zero, new Vector2(30, 0));
        var b = AddRect(column, "b", Vector2.Zero, new Vector2(50, 0));
        Sized(a, 0, 0, 0);
        Sized(b, 0, 0, 0);
        var hidden = AddRect(column, "hidden", Vector2.Zero, new Vector2(10, 10));
        hidden.SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        Update();

        // Right edges meet the column's at x = 50, so a starts at 50 - 30 = 20. The top is y =
        // 100, which puts a at 80 and b at 80 - 10 - 20 = 50. The ignored child takes no slot and
        // stays centred where it was placed.
        Assert.Equal(new Rect(20, 80, 30, 20), InParent(a));
        Assert.Equal(new Rect(0, 50, 50, 20), InParent(b));
        Assert.Equal(new Rect(-5, -5, 10, 10), InParent(hidden));

        // a child moved in joins the column at the next layout pass
        var c = AddRect(canvas, "c", Vector2.Zero, new Vector2(40, 0));
        Sized(c, 0, 0, 0);
        c.Transform.SetParent(column.Transform, false);
        b.Transform.SetParent(canvas.Transform, false);
        Update();
        // With b gone, c takes the second slot at y = 50, and its own width of 40 puts its left
        // edge at 50 - 40 = 10.
        Assert.Equal(new Rect(10, 50, 40, 20), InParent(c));
    }

    [Fact]
    public void ContentSizeFitterFollowsThePreferredSizeOfItsContent()
    {
        var canvas = MakeCanvas();
        var panel = AddRect(canvas, "panel", Vector2.Zero, new Vector2(10, 10));
        var group = panel.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new Vector4(4, 4, 4, 4);
        var fitter = panel.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;
        var icon = Add<Image>(panel, "icon", Vector2.Zero, new Vector2(1, 1));
        icon.Sprite = Sprite.Create(new Texture2D(64, 32), pixelsPerUnit: 100);
        Update();
        // The sprite prefers its 64x32 texture size, and padding of 4 a side makes 72x40. The
        // fitter replaces the panel's 10x10, and the group then sizes the icon from 1x1.
        Assert.Equal(new Vector2(72, 40), panel.Size);
        Assert.Equal(new Vector2(64, 32), icon.RectTransform.Size);

        // a second child makes the column taller at the next layout pass, once
        var second = Add<Image>(panel, "second", Vector2.Zero, new Vector2(1, 1));
        second.Sprite = Sprite.Create(new Texture2D(16, 16), pixelsPerUnit: 100);
        Update();
        // Heights add up, 32 + 16 + 8 = 56, while the width follows the widest child, 64 + 8 = 72.
        Assert.Equal(new Vector2(72, 56), panel.Size);
        // A pass with nothing changed must leave the queue empty and the size as it was; a fitter
        // that marked itself again after resizing would never settle.
        Update();
        Assert.Equal(0, World.UI.PendingLayoutCount);
        Assert.Equal(new Vector2(72, 56), panel.Size);

        fitter.VerticalFit = FitMode.MinSize;
        Update();
        // The images ask for no minimum height, so only the padding of 4 + 4 remains.
        Assert.Equal(8, panel.Size.Y);
    }

    [Fact]
    public void LayoutElementPriorityAndMarksOutsideLayoutControllers()
    {
        var canvas = MakeCanvas();
        var holder = AddRect(canvas, "holder", Vector2.Zero, new Vector2(10, 10));
        var image = Add<Image>(holder, "image", Vector2.Zero, new Vector2(10, 10));
        image.Sprite = Sprite.Create(new Texture2D(30, 30));
        Assert.Equal(30, LayoutUtility.GetPreferredWidth(image.RectTransform));
        var element = image.SceneObject.AddComponent<LayoutElement>();
        element.PreferredWidth = 12;
        // The element wins over the image by priority, not by size: 12 replaces the larger 30. At
        // priority -1 it ranks below the image and 30 returns.
        Assert.Equal(12, LayoutUtility.GetPreferredWidth(image.RectTransform));
        element.LayoutPriority = -1;
        Assert.Equal(30, LayoutUtility.GetPreferredWidth(image.RectTransform));

        // with no layout controller on it or its parent, a mark queues nothing
        LayoutRebuilder.MarkLayoutForRebuild(image.RectTransform);
        Assert.Equal(0, World.UI.PendingLayoutCount);
        // Changing the image's type must leave the queue empty too, since neither it nor its
        // holder has a layout controller.
        image.Type = ImageType.Sliced;
        Assert.Equal(0, World.UI.PendingLayoutCount);
    }
}
