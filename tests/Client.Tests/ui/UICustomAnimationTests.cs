/*
 * Checks the timing, sizing and list handling of the flipbook component by ticking the host with
 * chosen time steps. The constructor builds a canvas with one flipbook of three frames, and each
 * test then calls Step and reads the shown sprite, index and leftover time. A short first step of
 * 0.01 s shows frame a before any test expects an advance. Expected values rest on the component's
 * default rate, at which one frame lasts 0.1 s.
 */
using System.Numerics;
using Client.UI;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.UI;

namespace Client.Tests.UI;

/// <summary>A flipbook of 8x4, 16x8 and 24x12 pixel frames (pivots at their lower-left corners) on a headless host.</summary>
public sealed class UICustomAnimationTests : IDisposable
{
    /// <summary>
    /// The random folder name keeps the persistent data of each test's host apart.
    /// </summary>
    readonly HeadlessHost _host = new(new EngineOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "flipbook-tests-" + Guid.NewGuid()) });
    readonly UICustomAnimation _book;
    readonly Sprite[] _frames;

    public UICustomAnimationTests()
    {
        var texture = new Texture2D(64, 64);
        _frames = [Frame(texture, 8, 4, "a"), Frame(texture, 16, 8, "b"), Frame(texture, 24, 12, "c")];
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var o = new SceneObject("Book");
        o.Transform.SetParent(canvas.Transform, false);
        o.AddComponent<RectTransform>();
        // The object stays inactive while the component is added and its list filled, so the
        // frames are in place when it becomes active.
        o.SetActive(false);
        _book = o.AddComponent<UICustomAnimation>();
        _book.mSpriteList.AddRange(_frames);
        o.SetActive(true);
    }

    public void Dispose() => _host.Dispose();

    static Sprite Frame(Texture2D texture, int w, int h, string name) => Sprite.Create(texture, new Rect(0, 0, w, h), Vector2.Zero, 100, default, name);

    void Step(float dt) => _host.Tick(dt);

    [Fact]
    public void It_advances_one_frame_per_update_at_its_rate_and_carries_the_rest_of_the_time()
    {
        Step(0.01f);
        Assert.Equal("a", _book.CurSpriteName());
        // The constructor adds no Image, so the one found here was provided by the animation.
        Assert.Same(_book.SceneObject.GetComponent<Image>(), _book.mSprite);
        Step(0.25f);
        Assert.Equal(("b", 1), (_book.CurSpriteName()!, _book.mIndex));
        // 0.01 + 0.25 - 0.1 = 0.16: a long step still advances a single frame and keeps the
        // surplus.
        Assert.Equal(0.16f, _book.mDelta, 3);
        Step(0.25f);
        Step(0.25f);
        Assert.Equal(("a", 0), (_book.CurSpriteName()!, _book.mIndex));
        // Two more steps give 0.16 + 0.25 - 0.1 = 0.31 on c, then 0.31 + 0.25 - 0.1 = 0.46 on a.
        Assert.Equal(0.46f, _book.mDelta, 3);

        // A rate of zero holds the current frame but does not count as stopped.
        _book.framesPerSecond = 0;
        Step(1);
        Assert.Equal(("a", true), (_book.CurSpriteName()!, _book.isPlaying));
    }

    [Fact]
    public void Without_loop_it_stops_on_the_last_frame_with_the_index_back_at_the_first_and_play_goes_on_at_entry_1()
    {
        _book.loop = false;
        Step(0.01f);
        // The steps show b, then c; the third wraps the index to 0 and stops without changing the
        // sprite.
        for (int i = 0; i < 3; i++) Step(0.11f);
        Assert.Equal("c", _book.CurSpriteName());
        Assert.Equal((0, false), (_book.mIndex, _book.isPlaying));
        Step(0.5f);
        Assert.Equal("c", _book.CurSpriteName());

        _book.Play();
        Step(0.11f);
        Assert.Equal("b", _book.CurSpriteName());
    }

    [Fact]
    public void Native_size_places_played_frames_by_their_pivot_while_stepped_frames_are_only_resized()
    {
        Step(0.01f);
        var rect = _book.mSprite!.RectTransform;
        Assert.Equal(new Vector2(8, 4), rect.SizeDelta);
        Step(0.11f);
        Assert.Equal(new Vector2(16, 8), rect.SizeDelta);
        // The frame's pivot is its lower-left corner, so the rectangle's centre moves by half of
        // 16x8, which is (8, 4).
        Assert.Equal(new Vector3(8, 4, 0), _book.Transform.LocalPosition);

        _book.Pause();
        // Zeroing the position first makes any placement done by NextSprite visible in the next
        // assertion.
        _book.Transform.LocalPosition = Vector3.Zero;
        _book.NextSprite();
        Assert.Equal(("c", new Vector2(24, 12), Vector3.Zero), (_book.CurSpriteName()!, rect.SizeDelta, _book.Transform.LocalPosition));
        _book.NextSprite();
        Assert.Equal("a", _book.CurSpriteName());
        // Stepping wraps at both ends: c to a going forward, and a back to c at index 2.
        _book.PrevioursSprite();
        Assert.Equal(("c", 2), (_book.CurSpriteName()!, _book.mIndex));
        _book.PrevioursSprite();
        _book.PrevioursSprite();
        Assert.Equal("a", _book.CurSpriteName());
    }

    [Fact]
    public void Empty_entries_show_no_sprite_until_cleaned_and_a_single_frame_never_animates()
    {
        _book.mSpriteList.Insert(1, null);
        Step(0.01f);
        Step(0.11f);
        Assert.Null(_book.CurSprite());
        _book.CleanUpSpriteList();
        Assert.Equal(3, _book.frames);

        // This leaves only frame a, so even steps of 1 s have nothing to advance to.
        _book.mSpriteList.RemoveRange(1, 2);
        _book.ResetToBeginning();
        Step(1);
        Step(1);
        Assert.Equal(("a", 0), (_book.CurSpriteName()!, _book.mIndex));
    }
}
