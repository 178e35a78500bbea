/*
 * Checks when afterimages are made, how they fade and when they are removed, using counted frames
 * instead of pixels. Character builds the object most tests start from, and each test then ticks
 * the host and inspects the trail's item list. Births and removals are allowed a frame or two of
 * play, because summed steps of 0.02 s do not land exactly on the configured times. The
 * constructor silences console logging, and the log capture lets a test assert that no errors were
 * raised.
 */
using Client.Effects;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using TestSupport;

namespace Client.Tests.Effects;

/// <summary>Afterimages of a skinned character, stepped headless in frames of 0.02 s.</summary>
public sealed class AfterimageTests : IDisposable
{
    const float Dt = 0.02f;
    readonly HeadlessHost _host = new();
    readonly LogCapture _log = new();

    public AfterimageTests() => Log.WriteToConsole = false;

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// The skinned renderer sits on a child of the object that carries the trail, so the trail has
    /// to find it below itself. Leaving out the material gives the case in which no afterimage can
    /// be made.
    /// </summary>
    internal static GhostTrail Character(bool withMaterial = true)
    {
        var body = new SceneObject("hero");
        var skin = new SceneObject("skin");
        skin.Transform.SetParent(body.Transform, false);
        skin.AddComponent<SkinnedMeshRenderer>().SharedMesh = PrimitiveMeshes.Get(PrimitiveType.Cube);
        var ghost = body.AddComponent<GhostTrail>();
        if (withMaterial) ghost.SetMaterial(new Material(EffectShaders.Find(EffectShaders.Ghost)!));
        ghost.SetIsShow(true);
        return ghost;
    }

    [Fact]
    public void Afterimages_come_every_interval_and_each_lives_its_life_and_fade()
    {
        var ghost = Character();
        var born = new Dictionary<GhostItem, int>();
        var lived = new List<int>();
        int most = 0;
        for (int frame = 1; frame <= 150; frame++)
        {
            // The list is copied before the tick so that items removed during this frame can be
            // found by comparison. TryAdd keeps the first frame in which an item was seen.
            var before = ghost.Items.ToList();
            _host.Tick(Dt);
            foreach (var item in ghost.Items) born.TryAdd(item, frame);
            foreach (var gone in before.Except(ghost.Items)) lived.Add(frame - born[gone]);
            most = Math.Max(most, ghost.Items.Count);
        }
        // One every 0.2 s: the clock reaches it on the 10th or, by rounding, the 11th frame of 0.02 s.
        Assert.InRange(born.Count, 13, 15);
        // Sorted birth frames make the neighbouring differences equal to the interval. Over 150
        // frames, a spacing of 10 gives 15 births and a spacing of 11 gives 13.
        var births = born.Values.Order().ToArray();
        for (int i = 1; i < births.Length; i++) Assert.InRange(births[i] - births[i - 1], 10, 11);
        // Visible 0.5 s, then fading 0.3 s: gone about 0.8 s (40 frames) after its birth.
        Assert.NotEmpty(lived);
        Assert.All(lived, frames => Assert.InRange(frames, 40, 42));
        // A life of 40 to 42 frames at a spacing of 10 or 11 leaves four or five alive together.
        Assert.InRange(most, 4, 5);
    }

    [Fact]
    public void An_afterimage_fades_through_its_own_material_copy()
    {
        var ghost = Character();
        for (int i = 0; i < 11; i++) _host.Tick(Dt);
        var item = Assert.Single(ghost.Items);
        Assert.NotSame(ghost.ghostMaterial, item.Mat);
        // After 31 frames the item is about 0.4 s old, still inside its 0.5 s of full opacity. Ten
        // more frames bring it about 0.1 s into the 0.3 s fade.
        for (int i = 0; i < 20; i++) _host.Tick(Dt);
        Assert.Equal(1f, item.Mat.GetFloat(GhostTrail.OpacityProperty));
        for (int i = 0; i < 10; i++) _host.Tick(Dt);
        Assert.InRange(item.Mat.GetFloat(GhostTrail.OpacityProperty), 0.3f, 0.9f);
        Assert.Equal(1f, ghost.ghostMaterial!.GetFloat(GhostTrail.OpacityProperty));
    }

    [Fact]
    public void Without_fade_time_an_afterimage_goes_on_the_first_frame_past_its_life()
    {
        var ghost = Character();
        ghost.SetTimeParams(0.2f, 0.5f, 0f);
        for (int i = 0; i < 11; i++) _host.Tick(Dt);
        var item = Assert.Single(ghost.Items);
        // Stopping the trail leaves this one item to be timed, and the cap of 100 frames ends the
        // loop if it is not removed.
        ghost.SetIsShow(false);
        int frames = 0;
        while (ghost.Items.Contains(item) && frames < 100)
        {
            _host.Tick(Dt);
            frames++;
        }
        // Its age passes 0.5 s after about 25 more draws (rounding decides which); the next frame's fade removes it.
        Assert.InRange(frames, 25, 26);
        Assert.Equal(0.5f, item.Age, 1);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Without_a_skinned_renderer_or_material_nothing_is_made(bool withSkin, bool withMaterial)
    {
        GhostTrail ghost;
        if (withSkin) ghost = Character(withMaterial);
        else
        {
            ghost = new SceneObject("no skin").AddComponent<GhostTrail>();
            ghost.SetMaterial(new Material(EffectShaders.Find(EffectShaders.Ghost)!));
            ghost.SetIsShow(true);
        }
        for (int i = 0; i < 30; i++) _host.Tick(Dt);
        Assert.Empty(ghost.Items);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Stopping_lets_the_afterimages_finish_and_destroying_frees_them()
    {
        var ghost = Character();
        // By frame 35 three intervals of 0.2 s have passed, and the first afterimage is at most 25
        // frames old, so none has expired.
        for (int i = 0; i < 35; i++) _host.Tick(Dt);
        Assert.Equal(3, ghost.Items.Count);
        ghost.SetIsShow(false);
        for (int i = 0; i < 41; i++) _host.Tick(Dt);
        Assert.Empty(ghost.Items);

        ghost.SetIsShow(true);
        for (int i = 0; i < 25; i++) _host.Tick(Dt);
        var left = ghost.Items.ToList();
        Assert.NotEmpty(left);
        EngineObject.Destroy(ghost);
        // Destroy is followed by one tick so that the removal is carried out before the list and
        // material are checked.
        _host.Tick(Dt);
        Assert.Empty(ghost.Items);
        Assert.Null(ghost.ghostMaterial);
    }
}
