/*
 * Checks a set of unrelated UI widgets by giving them time, touches or mouse events and then
 * reading the components they act on. A test builds its objects in a Lua chunk or in code, and Lua
 * globals carry them from one chunk to the next. Objects made by node are placed relative to their
 * parent's centre, so one at (0, 0) under the canvas lies at (400, 300) on screen, which the touch
 * and click coordinates rely on. Lua callbacks are observed through record and
 * UIScreenWorld.TakeCalls, which also empties the record, so a later empty result proves that
 * nothing more was called.
 */
using System.Numerics;
using Client.UI;
using Engine;
using Engine.Graphics;
using Engine.Physics2D;
using Engine.Platform;
using Engine.UI;

namespace Client.Tests.UI;

/// <summary>The small widgets on an 800x600 screen: the scripted ones built from Lua, the others from code.</summary>
public sealed class SmallWidgetTests : IDisposable
{
    readonly UIScreenWorld _ui = new();

    public void Dispose() => _ui.Dispose();

    static SceneObject Find(string name) => SceneObject.Find(name)!;

    static Sprite Named(Texture2D texture, string name) => Sprite.Create(texture, new Rect(0, 0, 8, 8), Vector2.Zero, 100, default, name);

    [Fact]
    public void A_dissolve_runs_its_cutoff_down_on_the_images_own_copy_and_calls_only_the_last_function_once()
    {
        // The second DissolveImage starts while the first is still under way and takes its place,
        // so "first" must never be recorded.
        UIScreenWorld.Run("""
            local shader = E.Shader.Find("Engine/UI/Default")
            picture = node(canvas, "Picture", 0, 0, 100, 100)
            fade = picture:AddComponent(ChangeMaterial)
            base = E.Material.New(shader)
            dissolve = E.Material.New(shader)
            dissolve:SetFloat("_Cutoff", 0.25)
            fade.baseMaterial = base
            fade.dissolveMaterial = dissolve
            fade:RevertImage()
            fade:DissolveImage(1, function() record("first") end)
            fade:DissolveImage(1, function() record("dissolved") end)
            """);
        var image = Find("Picture").GetComponent<Image>()!;
        _ui.Wait(0.5f);
        Assert.Equal("", UIScreenWorld.TakeCalls());
        // Halfway through a one-second dissolve the cutoff is near 0.5, so it runs from 1 down to
        // 0 and does not start from the material's own 0.25.
        float cutoff = image.Material.GetFloat(ChangeMaterial._Cutoff);
        Assert.InRange(cutoff, 0.4f, 0.6f);
        // The shared dissolve material still holds 0.25, so the animation writes to a copy that
        // belongs to the image.
        Assert.Equal("0.25", UIScreenWorld.Run("return tostring(dissolve:GetFloat('_Cutoff'))"));
        // Brings the total to 1.1 seconds, just past the end of the dissolve.
        _ui.Wait(0.6f);
        Assert.Equal("dissolved", UIScreenWorld.TakeCalls());
        Assert.Equal(0, image.Material.GetFloat(ChangeMaterial._Cutoff));
        _ui.Wait(0.5f);
        Assert.Equal("", UIScreenWorld.TakeCalls());

        // A duration of 0 finishes, callback included, by the next frame.
        UIScreenWorld.Run("fade:DissolveImage(0, function() record('at once') end)");
        _ui.Frame();
        Assert.Equal("at once", UIScreenWorld.TakeCalls());
        Assert.Equal("true", UIScreenWorld.Run("fade:RevertImage() return tostring(picture:GetComponent(E.Image).Material == base)"));
    }

    [Fact]
    public void The_compass_stays_still_without_location_and_turns_to_360_less_the_heading_plus_180()
    {
        var input = World.Current.Input;
        input.Location.IsEnabledByUser = false;
        UIScreenWorld.Run("needle = node(canvas, 'Needle', 0, 0, 10, 100) compass = needle:AddComponent(Compass)");
        // With location turned off, the component is already disabled straight after it was added.
        // The test then enables it by hand to show that the needle still does not move.
        Assert.Equal("false", UIScreenWorld.Run("return tostring(compass.Enabled)"));
        UIScreenWorld.Run("compass.Enabled = true");
        for (int i = 0; i < 10; i++) _ui.Frame();
        Assert.Equal("false 0", UIScreenWorld.Run("return tostring(compass.isLocationEnable) .. ' ' .. needle.Transform.EulerAngles.z"));
        Assert.Contains(_ui.World.Lines(LogType.Info), l => l.Contains("Compass_OnEnable", StringComparison.Ordinal));

        // Location is allowed while the component is off, and enabling it again then starts both
        // the compass and the location service, as the checks below show.
        UIScreenWorld.Run("compass.Enabled = false");
        input.Location.IsEnabledByUser = true;
        input.Compass.SetHeading(0);
        UIScreenWorld.Run("compass.Enabled = true");
        Assert.True(input.Compass.Enabled);
        Assert.Equal(LocationServiceStatus.Running, input.Location.Status);
        _ui.Frame();
        var needle = Find("Needle").GetComponent<Compass>()!;
        // The target angle is 360 - 0 + 180 = 540, which is 180 after a full turn is taken off.
        // The heading of 90 used later gives 450, which is 90.
        Assert.Equal(180, needle.dushu);
        // The needle turns gradually: the first frame covers 3 of the 180 degrees.
        Assert.Equal(3, Find("Needle").Transform.EulerAngles.Z, 3);
        for (int i = 0; i < 600; i++) _ui.Frame();
        // Turns of under a degree a frame are lost to the rounding down, so the needle stops short of 180.
        Assert.InRange(Find("Needle").Transform.EulerAngles.Z, 100, 180);

        input.Compass.SetHeading(90);
        _ui.Frame();
        Assert.Equal(90, needle.dushu);

        UIScreenWorld.Run("compass.Enabled = false");
        Assert.Contains(_ui.World.Lines(LogType.Info), l => l.Contains("Compass_OnDisable", StringComparison.Ordinal));
        // Disabling the component stops both services it started.
        Assert.False(input.Compass.Enabled);
        Assert.Equal(LocationServiceStatus.Stopped, input.Location.Status);
    }

    [Fact]
    public void Drawn_lines_follow_the_first_finger_and_the_keyboard_line_keeps_its_fixed_points()
    {
        UIScreenWorld.Run("""
            pen = E.SceneObject.New("Pen")
            penLine = pen:AddComponent(E.LineRenderer)
            penLine.SharedMaterial = E.Material.New(E.Shader.Find("Engine/UI/Default"))
            pen:AddComponent(DrawLine):InitData(0.5, Color.New(1, 0, 0, 1))
            """);
        _ui.Frame(PlatformEvent.TouchDown(1, 10, 10));
        var line = Find("Pen").GetComponent<LineRenderer>()!;
        // InitData sets one width for both ends and puts the colour on the line's material.
        Assert.Equal((0.5f, 0.5f, new Color(1, 0, 0, 1)), (line.StartWidth, line.EndWidth, line.Material!.Color));
        _ui.Frame(PlatformEvent.TouchMove(1, 20, 30));
        _ui.Frame();
        _ui.Frame(PlatformEvent.TouchMove(1, 40, 50));
        // The finger went down at (10, 10) and moved twice, yet there are two points: the line is
        // one segment whose second end follows the finger, not a trail of its path.
        Assert.Equal(2, line.PositionCount);
        Assert.Equal(new Vector3(40, 50, 0), line.GetPosition(1));
        // One segment is one quad, hence four vertices.
        Assert.Equal(4, line.RenderMesh!.VertexCount);
        _ui.Frame(PlatformEvent.TouchUp(1, 40, 50));
        Assert.Equal(0, line.PositionCount);

        UIScreenWorld.Run("""
            ruler = E.SceneObject.New("Ruler")
            ruler:AddComponent(E.LineRenderer)
            keys = ruler:AddComponent(DrawLineByKeyboard)
            """);
        _ui.Frame();
        // SetPoint(3, ...) gives the line three points and puts the value at index 2, so its
        // number counts from 1. SetStartOrEnd(true) lets a finger draw.
        UIScreenWorld.Run("keys:SetData(2, Color.New(0, 1, 0, 1)) keys:SetPoint(3, Vector3.New(5, 6, 0)) keys:SetStartOrEnd(true)");
        var ruler = Find("Ruler").GetComponent<LineRenderer>()!;
        Assert.Equal((3, new Vector3(5, 6, 0), 2f), (ruler.PositionCount, ruler.GetPosition(2), ruler.StartWidth));
        _ui.Frame(PlatformEvent.TouchDown(2, 100, 100));
        _ui.Frame(PlatformEvent.TouchMove(2, 120, 90));
        // The finger's position comes after the fixed points as a fourth one, and
        // SetStartOrEnd(false) takes it off again, leaving three.
        Assert.Equal((4, new Vector3(120, 90, 0)), (ruler.PositionCount, ruler.GetPosition(3)));
        UIScreenWorld.Run("keys:SetStartOrEnd(false)");
        Assert.Equal(3, ruler.PositionCount);
    }

    [Fact]
    public void A_pinch_inside_the_area_scales_within_the_limits_freezing_the_scroll_view_and_one_landing_outside_is_ignored()
    {
        UIScreenWorld.Run("""
            area = node(canvas, "Area", 0, 0, 200, 200)
            target = node(canvas, "Target", 0, 0, 50, 50)
            scroller = node(canvas, "Scroller", 0, 0, 10, 10)
            scroller:AddComponent(E.ScrollRect)
            pinch = area:AddComponent(FingerScaleTouch)
            pinch:InitData(area:GetComponent(E.RectTransform), target:GetComponent(E.RectTransform), nil, 0.5, 2, 1, scroller)
            """);
        var target = Find("Target").Transform;
        var scroll = Find("Scroller").GetComponent<ScrollRect>()!;
        // The area covers x from 300 to 500, so finger 1 at 350 is inside and finger 2 at 700 is
        // not. The pair scales nothing and leaves the scroll view alone.
        _ui.Frame(PlatformEvent.TouchDown(1, 350, 300));
        _ui.Frame(PlatformEvent.TouchDown(2, 700, 300));
        _ui.Frame(PlatformEvent.TouchMove(2, 720, 300));
        Assert.Equal(Vector3.One, target.LocalScale);
        Assert.True(scroll.Enabled);
        _ui.Frame(PlatformEvent.TouchUp(2, 720, 300));
        _ui.Frame();

        // Finger 1 is still down and forms the pinch with finger 3. The scroll view is frozen as
        // soon as both are inside, before either moves.
        _ui.Frame(PlatformEvent.TouchDown(3, 450, 300));
        Assert.False(scroll.Enabled);
        // The fingers start 100 apart (350 and 450) and are now 130 apart, so the scale is 1.3. At
        // 650 the ratio would be 3 and is held at the limit 2; at 351 it would be 0.01 and is held
        // at 0.5. The z scale stays 1.
        _ui.Frame(PlatformEvent.TouchMove(3, 480, 300));
        Assert.Equal(1.3f, target.LocalScale.X, 4);
        Assert.Equal(1.3f, target.LocalScale.Y, 4);
        _ui.Frame(PlatformEvent.TouchMove(3, 650, 300));
        Assert.Equal(new Vector3(2, 2, 1), target.LocalScale);
        _ui.Frame(PlatformEvent.TouchMove(3, 351, 300));
        Assert.Equal(new Vector3(0.5f, 0.5f, 1), target.LocalScale);
        _ui.Frame(PlatformEvent.TouchUp(3, 351, 300));
        _ui.Frame();
        Assert.True(scroll.Enabled);
    }

    [Fact]
    public void The_polygon_image_takes_only_points_in_its_collider_and_the_empty_hit_area_draws_nothing_but_takes_clicks()
    {
        var canvas = Find("Canvas");
        var shape = new SceneObject("Shape");
        shape.Transform.SetParent(canvas.Transform, false);
        shape.AddComponent<RectTransform>().SizeDelta = new Vector2(100, 100);
        // The triangle is given in local coordinates around the screen centre.
        shape.AddComponent<PolygonCollider2D>().Points = [new(-50, -50), new(50, -50), new(0, 50)];
        var image = shape.AddComponent<PolyColliderImage>();
        // The image holds the collider as soon as it is added, so the collider has to be on the
        // object first.
        Assert.NotNull(image.collider);
        _ui.Frame();
        Assert.True(image.Raycast(new Vector2(400, 260), null));
        // Locally this is (-40, 40): inside the 100x100 rectangle but outside the triangle, which
        // narrows towards its top at (0, 50). The accepted point is (0, -40), near the wide base.
        Assert.False(image.Raycast(new Vector2(360, 340), null));

        var hit = new SceneObject("Hit");
        hit.Transform.SetParent(canvas.Transform, false);
        hit.AddComponent<RectTransform>().SizeDelta = new Vector2(100, 100);
        var area = hit.AddComponent<EmptyRaycast>();
        UIScreenWorld.Run("LuaUIEventListener.SetOnClick(E.SceneObject.Find('Hit'), function() record('hit') end)");
        // Forces the canvas to build now, so that an empty vertex list means nothing is drawn and
        // not merely that nothing is built yet.
        Canvas.ForceUpdateCanvases();
        Assert.Empty(area.Vertices);
        // Shape covers this point as well; Hit is the later sibling and gets the click.
        _ui.Click(400, 300);
        Assert.Equal("hit", UIScreenWorld.TakeCalls());
    }

    [Fact]
    public void The_diagonal_grid_press_scaling_and_named_sprites_do_what_their_templates_ask()
    {
        var grid = new SceneObject("Grid");
        for (int i = 0; i < 3; i++) new SceneObject("Cell" + i).Transform.SetParent(grid.Transform, false);
        grid.AddComponent<SanctuaryGrid>();
        _ui.Frame();
        // Children step by 63.5 to the right and 32 down from the first, so the third lies at
        // twice that, (127, -64).
        Assert.Equal(new Vector3(127, -64, 0), grid.Transform.GetChild(2).LocalPosition);
        Assert.Equal(new Vector3(63.5f, -32, 0), grid.Transform.GetChild(1).LocalPosition);

        UIScreenWorld.Run("press = node(canvas, 'Press', 0, 0, 100, 100) knob = node(press, 'Knob', 0, 0, 50, 50)");
        var press = Find("Press");
        // The object stays inactive while the list is filled and the knob shrunk, so that
        // UIButtonScale becomes active with its data complete.
        press.SetActive(false);
        var scaler = press.AddComponent<UIButtonScale>();
        scaler.list.Add(press.Transform.Find("Knob")!.SceneObject);
        press.Transform.Find("Knob")!.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        press.SetActive(true);
        _ui.Frame(PlatformEvent.MouseMove(400, 300), PlatformEvent.MouseDown(0, 400, 300));
        // Pressing sets the scale to 1.2 outright; multiplying the knob's 0.5 would give 0.6.
        // Releasing brings back the knob's own 0.5, not 1.
        Assert.Equal(new Vector3(1.2f, 1.2f, 1.2f), scaler.list[0].Transform.LocalScale);
        _ui.Frame(PlatformEvent.MouseUp(0, 400, 300));
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), scaler.list[0].Transform.LocalScale);

        var texture = new Texture2D(8, 8);
        var atlas = new SceneObject("Atlas").AddComponent<UIAtlas>();
        // The null entry comes first, so every lookup by name has to get past an empty slot.
        atlas.spriteList = [null, Named(texture, "star"), Named(texture, "moon")];
        atlas.material = new Material(Shader.Find("Engine/UI/Default")!);
        var sprite = new SceneObject("Named").AddComponent<UISprite>();
        Assert.Same(Graphic.DefaultMaterial, sprite.Material);
        sprite.mAtlas = atlas;
        Assert.Same(atlas.material, sprite.Material);
        sprite.spriteName = "moon";
        Assert.Equal("moon", sprite.ActiveSprite!.Name);
        sprite.spriteName = "";
        // An empty name is stored but the sprite shown stays, whereas an unknown name such as
        // "sun" clears it.
        Assert.Equal(("", "moon"), (sprite.mSpriteName, sprite.ActiveSprite!.Name));
        sprite.spriteName = "sun";
        Assert.Null(sprite.ActiveSprite);
        // Names are matched by case, so "Moon" does not find "moon".
        Assert.Null(atlas.GetSprite("Moon"));
    }
}
