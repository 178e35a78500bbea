/*
 * Exercises EffectXWeaponTrail without a window by moving a blade and reading the vertices the
 * trail writes into its pool. Trail() builds a configured trail, Slide and Swing move the blade
 * before each tick, and Ring and Centres read the ribbon back, with ring 0 at the blade and the
 * last ring at the tail. The tests cover the mesh layout, both quality modes, stopping and
 * pausing, materials, the 2D mesh object and the pool of recorded elements. Quality is static and
 * read when a trail is enabled, so it must be set before Trail() is called.
 */
using System.Numerics;
using Client.Effects;
using Engine;
using Engine.Animation;
using Engine.Graphics;
using Engine.Hosting;
using TestSupport;

namespace Client.Tests.Effects;

/// <summary>A one-unit blade (hilt at its origin, tip one unit up) with a weapon trail, stepped headless.</summary>
public sealed class WeaponTrailTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly LogCapture _log = new();
    readonly SceneObject _blade = new("blade");
    readonly Transform _hilt;
    readonly Transform _tip;

    public WeaponTrailTests()
    {
        // Several tests provoke warnings or errors on purpose; they are checked through the log
        // capture instead of being printed.
        Log.WriteToConsole = false;
        _hilt = new SceneObject("hilt").Transform;
        _tip = new SceneObject("tip").Transform;
        _hilt.SetParent(_blade.Transform, false);
        _tip.SetParent(_blade.Transform, false);
        _tip.LocalPosition = Vector3.UnitY;
    }

    public void Dispose()
    {
        // The quality setting is static and would otherwise carry over into the next test.
        EffectXWeaponTrail.SetQuality(true, 1);
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// The object stays inactive until the configure callback has run, because the trail takes over
    /// its settings and builds its pool when enabled. Values such as MaxFrame would come too late
    /// after that.
    /// </summary>
    EffectXWeaponTrail Trail(Action<EffectXWeaponTrail>? configure = null)
    {
        var obj = new SceneObject("trail");
        obj.SetActive(false);
        var trail = obj.AddComponent<EffectXWeaponTrail>();
        trail.PointStart = _hilt;
        trail.PointEnd = _tip;
        trail.sharedMaterial = new Material(Shader.Find("Engine/UnlitTransparent")!) { Name = "slash" };
        configure?.Invoke(trail);
        obj.SetActive(true);
        return trail;
    }

    static Vector3[] Ring(EffectXWeaponTrail trail, int k)
    {
        // Each ring takes three consecutive vertices: one edge, the centre and the other edge.
        // Ring 59 of a default trail starts 177 after the segment's first vertex.
        int v = trail.Segment!.VertStart + 3 * k;
        return [trail.Pool!.Vertices[v], trail.Pool.Vertices[v + 1], trail.Pool.Vertices[v + 2]];
    }

    static Vector3[] Centres(EffectXWeaponTrail trail) => Enumerable.Range(0, trail.Granularity).Select(k => Ring(trail, k)[1]).ToArray();

    /// <summary>Moves the blade along x by <paramref name="step"/> each frame.</summary>
    void Slide(int frames, float step, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++)
        {
            // The blade moves before the tick, so the frame records the new position; with the
            // order reversed the trail would lag one step behind.
            _blade.Transform.Position += new Vector3(step, 0, 0);
            _host.Tick(dt);
        }
    }

    /// <summary>Swings the blade about z by <paramref name="degrees"/> each frame.</summary>
    void Swing(int frames, float degrees)
    {
        for (int i = 0; i < frames; i++)
        {
            // The hilt sits at the blade's origin, so it stays in place while the tip circles it
            // at radius 1.
            _blade.Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
            _host.Tick();
        }
    }

    [Fact]
    public void Defaults_give_sixty_rings_and_the_strip_index_layout()
    {
        var trail = Trail();
        Assert.Equal((14, 60, 60), (trail.MaxFrame, trail.granularity, trail.Granularity));
        // 60 rings of 3 vertices make 180. The 59 gaps between rings take four triangles each,
        // which is 59 · 12 = 708 indices.
        Assert.Equal((180, 708), (trail.Segment!.VertCount, trail.Segment.IndexCount));
        Assert.Equal(14, trail.Elements!.CountAll);
        Assert.Equal(1f, trail.TrailWidth, 5);
        int[] indices = trail.Pool!.Indices;
        int s = trail.Segment.IndexStart;
        // Each gap is two quads side by side, split into two triangles each; 3, 4, 0 joins the
        // next ring's first two vertices to this ring's first.
        Assert.Equal([3, 4, 0, 4, 1, 0, 4, 5, 1, 5, 2, 1], indices[s..(s + 12)]);
        for (int k = 0; k < 59; k++)
        {
            int r = 3 * k, n = r + 3;
            Assert.Equal([n, n + 1, r, n + 1, r + 1, r, n + 1, n + 2, r + 1, n + 2, r + 2, r + 1], indices[(s + 12 * k)..(s + 12 * k + 12)]);
        }
        // Capacity grows by whole blocks of 108 from the initial 4 vertices and 6 indices; the rest stays zero.
        Assert.Equal((4 + 216, 6 + 756), (trail.Pool.Vertices.Length, indices.Length));
        // 180 vertices need two blocks and 708 indices seven, so indices beyond 708 exist but are
        // unused. Zeros there form triangles without area, which draw nothing.
        Assert.All(indices[708..], i => Assert.Equal(0, i));
        Assert.Equal("1.2.0", EffectXWeaponTrail.Version);
    }

    /// <summary>
    /// The rate divides the 60 rings: 2 gives 30 and 4 gives 15. The result never falls below
    /// MaxFrame, so rate 10 gives 14 instead of 6, and rate 0 also ends at 14.
    /// </summary>
    [Theory]
    [InlineData(true, 2, 30)]
    [InlineData(false, 4, 15)]
    [InlineData(true, 0, 14)]
    [InlineData(true, 10, 14)]
    public void The_granularity_rate_applies_at_the_next_enable(bool high, int rate, int rings)
    {
        var trail = Trail();
        EffectXWeaponTrail.SetQuality(high, rate);
        // A running trail keeps its ring count, as its segment in the pool was sized for it.
        Assert.Equal(60, trail.Granularity);
        trail.SceneObject.SetActive(false);
        trail.SceneObject.SetActive(true);
        Assert.Equal((rings, rings * 3, rings * 12 - 12), (trail.Granularity, trail.Segment!.VertCount, trail.Segment.IndexCount));
        Assert.Equal(high, EffectXWeaponTrail.UseHighQuality);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_still_blade_gives_a_degenerate_ribbon_without_errors(bool high)
    {
        EffectXWeaponTrail.SetQuality(high, 1);
        var trail = Trail();
        // All recorded points coincide, so the spline has no length. Divisions by that length must
        // not put NaN into the vertices.
        _host.RunFrames(30);
        var centres = Centres(trail);
        Assert.All(centres, c => Assert.True(Vector3.Distance(c, new Vector3(0, 0.5f, 0)) < 1e-5f, $"centre {c}"));
        // One sum covers all three coordinates, since a NaN or infinity in any of them makes the
        // sum non-finite.
        Assert.All(trail.Pool!.Vertices, v => Assert.True(float.IsFinite(v.X + v.Y + v.Z)));
        Assert.Empty(_log.Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_stop_time_freezes_the_head_and_the_ribbon_collapses_within_max_frame_frames(bool high)
    {
        EffectXWeaponTrail.SetQuality(high, 1);
        var trail = Trail(t => t.trailStopTime = 0.5f);
        // Ten frames of 0.05 s bring the trail just to its stop time of 0.5 s.
        Slide(10, 0.1f, 0.05f);
        var head = trail.CurHeadPos;
        Assert.True(Vector3.Distance(Centres(trail)[0], Centres(trail)[^1]) > 0.5f, "the ribbon trails the blade before the stop time");
        // The blade moves on by 1.5 units, but the trail goes on recording the frozen head. After
        // MaxFrame frames those entries have pushed out the older points, so all rings meet in one
        // place.
        Slide(trail.MaxFrame + 1, 0.1f, 0.05f);
        Assert.True(Vector3.Distance(trail.CurHeadPos, head) > 1f, "the blade went on moving");
        var frozen = trail.Snapshots[0].Pos;
        // The limit is a little over one step of 0.1, because the head may freeze one frame away
        // from the measured position.
        Assert.True(Vector3.Distance(frozen, head) < 0.11f, $"frozen head {frozen}, blade at {head} at the stop time");
        Assert.All(Centres(trail), c => Assert.True(Vector3.Distance(c, frozen) < 1e-4f, $"centre {c} is not at the frozen head {frozen}"));
    }

    [Fact]
    public void A_smooth_stop_shortens_the_ribbon_linearly_then_logs_its_end_as_information_and_switches_off()
    {
        var trail = Trail();
        // Twenty frames fill the list of 14, so at constant speed the ribbon's length no longer
        // changes by itself and any later shortening comes from the stop.
        Slide(20, 0.05f, 0.02f);
        float Length() => Vector3.Distance(Centres(trail)[0], Centres(trail)[^1]);
        float full = Length();
        Assert.True(full > 0.4f, $"ribbon length {full}");
        trail.StopSmoothly(0.2f);
        for (int frame = 1; frame < 10; frame++)
        {
            Slide(1, 0.05f, 0.02f);
            // The length follows the share of the fade time that is left: after frame 5, 0.1 of
            // 0.2 s has passed and half the length remains.
            Assert.Equal(1f - frame * 0.02f / 0.2f, Length() / full, 2);
        }
        // The fade would end on frame 10; a second frame leaves room for rounding in the summed
        // time.
        Slide(2, 0.05f, 0.02f);
        Assert.False(trail.SceneObject.ActiveSelf);
        Assert.Contains((LogType.Info, EffectXWeaponTrail.FadeEndMessage), _log.Messages);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Pausing_sets_the_games_time_scale_to_zero_and_resuming_to_one()
    {
        var trail = Trail();
        // Starting from 0.5 shows that resuming sets the scale to 1 and does not bring back the
        // earlier value.
        Time.TimeScale = 0.5f;
        trail.IsPause = true;
        Assert.Equal((0f, true), (Time.TimeScale, trail.IsPause));
        trail.IsPause = false;
        Assert.Equal((1f, false), (Time.TimeScale, trail.IsPause));
    }

    [Fact]
    public void A_full_list_at_time_scale_zero_leaves_the_ribbon_as_it_was()
    {
        var trail = Trail();
        Swing(20, 6f);
        Time.TimeScale = 0f;
        // One tick at scale zero runs before the copy is taken, so the comparison covers only
        // frames that start out paused.
        _host.Tick();
        // The vertices are copied because the pool's array is written in place; compared with
        // itself it would always match.
        var before = trail.Pool!.Vertices.ToArray();
        Swing(5, 6f);
        Assert.Equal(before, trail.Pool.Vertices);
        Assert.Equal(trail.MaxFrame, trail.Snapshots.Count);
    }

    [Fact]
    public void Simple_rings_keep_slot_zero_on_the_plus_normal_side_including_the_last()
    {
        EffectXWeaponTrail.SetQuality(false, 1);
        var trail = Trail();
        Swing(20, 6f);
        for (int k = 0; k < trail.Granularity; k++)
        {
            var ring = Ring(trail, k);
            // The blade points away from the hilt, and the normal runs from start to end: slot 0 is the outer side.
            Assert.True(ring[0].Length() > ring[2].Length(), $"ring {k}: slot 0 {ring[0]} is not on the tip side of slot 2 {ring[2]}");
        }
        var uv = trail.Pool!.UVs;
        int last = trail.Segment!.VertStart + 3 * (trail.Granularity - 1);
        // In simple mode the last ring reaches u = 1 exactly, and v runs from 0 to 1 across the
        // ring, opposite to high quality.
        Assert.Equal([new(1f, 0f), new(1f, 0.5f), new(1f, 1f)], uv[last..(last + 3)]);
    }

    [Fact]
    public void High_quality_rings_lie_on_the_spline_with_v_running_from_one_to_zero()
    {
        var trail = Trail();
        Swing(20, 6f);
        // Every seventh ring from 0 to 56 is enough of a sample.
        for (int k = 0; k < trail.Granularity; k += 7)
        {
            var ring = Ring(trail, k);
            // The fraction is k/60, so even the last ring stays just short of the spline's end.
            float s = (float)k / trail.Granularity;
            Assert.True(Vector3.Distance(trail.Spline.PositionAt(s), ring[1]) < 1e-5f);
            var normal = Vector3.Normalize(trail.Spline.NormalAt(s));
            // Slot 0 lies half the blade's width of 1 from the centre along the normal.
            Assert.True(Vector3.Distance(ring[1] + normal * 0.5f, ring[0]) < 1e-4f);
            int v = trail.Segment!.VertStart + 3 * k;
            Assert.Equal([new(s, 1f), new(s, 0.5f), new(s, 0f)], trail.Pool!.UVs[v..(v + 3)]);
        }
    }

    [Fact]
    public void Replacing_the_shared_material_rebuilds_the_pool_and_the_same_material_changes_nothing()
    {
        var trail = Trail();
        var first = trail.sharedMaterial!;
        var pool = trail.Pool;
        Assert.False(trail.SetSharedMaterial(first));
        Assert.Same(pool, trail.Pool);
        var other = new Material(Shader.Find("Engine/UnlitTransparent")!) { Name = "other" };
        // A material instance is planted here to show that changing the shared material drops it,
        // so the pool draws with the new one.
        trail.mMaterial = new Material(first);
        Assert.True(trail.SetSharedMaterial(other));
        Assert.Null(trail.mMaterial);
        Assert.NotSame(pool, trail.Pool);
        Assert.Same(other, trail.Pool!.Material);
        // Without a material the colour property falls back to "_Color".
        Assert.Equal("_Color", trail.GetMaterialColorName(null));
    }

    [Fact]
    public void The_colour_curve_animates_an_instance_of_the_shared_material_that_goes_with_the_trail()
    {
        var trail = Trail(t =>
        {
            t.matColorCurve = AnimationCurve.Linear(0, 0, 1, 1);
            t.startMatColor = new Color(1, 0, 0, 1);
            t.endMatColor = new Color(0, 0, 1, 1);
            t.durationTime = 0.5f;
        });
        // 15 frames are 0.25 s, half of the 0.5 s duration, so the linear curve stands at 0.5,
        // midway between red and blue.
        _host.RunFrames(15, 1f / 60f);
        var weak = CheckInstance(trail);
        EngineObject.DestroyImmediate(trail.SceneObject);
        Assert.Null(trail.mMaterial);
        Assert.Null(trail.Pool);
        // An object with a finalizer survives its first collection, so a second one follows after
        // the finalizers have run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(weak.IsAlive, "the colour instance outlived its trail");
    }

    /// <summary>
    /// The instance is touched only inside this method, which must not be inlined: a local left in
    /// the test's own frame could keep the instance alive and spoil the check after collection.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference CheckInstance(EffectXWeaponTrail trail)
    {
        var instance = trail.mMaterial!;
        Assert.NotSame(trail.sharedMaterial, instance);
        Assert.Same(instance, trail.Pool!.Material);
        var c = instance.GetColor("_Color");
        // The tolerance of 0.05 allows for a frame more or less, as one frame shifts each channel
        // by about 0.033.
        Assert.Equal((0.5f, 0.5f), (c.R, c.B), new FloatPair(0.05f));
        // The shared material must keep its colour, since other users of it would change with it.
        Assert.Equal(Color.White, trail.sharedMaterial!.GetColor("_Color"));
        return new WeakReference(instance);
    }

    sealed class FloatPair(float tolerance) : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) <= tolerance && MathF.Abs(a.Item2 - b.Item2) <= tolerance;
        /// <summary>
        /// Pairs within the tolerance count as equal, so they must share a hash.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }

    [Fact]
    public void Re_enabling_a_2d_trail_leaves_exactly_one_mesh_object()
    {
        SortingLayer.Add("Effects");
        var trail = Trail(t =>
        {
            t.UseWith2D = true;
            t.SortingLayerName = "Effects";
            t.SortingOrder = 7;
        });
        // Each enabling builds a mesh object of its own, so one that was not removed on disabling
        // would be found as a second match by Assert.Single.
        for (int i = 0; i < 3; i++)
        {
            trail.SceneObject.SetActive(false);
            trail.SceneObject.SetActive(true);
        }
        trail.Clear();
        _host.RunFrames(2);
        static MeshRenderer MeshObject() =>
            Assert.Single(SceneObject.FindAll<MeshRenderer>(includeInactive: true), r => r.Name.StartsWith(VertexPool.MeshObjectPrefix, StringComparison.Ordinal));
        var renderer = MeshObject();
        Assert.Equal("_XWeaponTrailMesh:|material:slash", renderer.Name);
        Assert.Equal(("Effects", 7, ShadowCastingMode.Off, false), (renderer.SortingLayerName, renderer.SortingOrder, renderer.ShadowCastingMode, renderer.ReceiveShadows));
        Assert.Same(trail.Pool!.Mesh, renderer.GetComponent<MeshFilter>()!.SharedMesh);
        trail.Deactivate();
        Assert.False(renderer.SceneObject.ActiveSelf);
        trail.Activate();
        // Looked up again, so the check does not depend on whether Activate reuses the earlier
        // object.
        renderer = MeshObject();
        Assert.True(renderer.SceneObject.ActiveSelf);
        EngineObject.DestroyImmediate(trail.SceneObject);
        // The mesh object is separate from the trail's object, so it goes only if the trail
        // destroys it.
        Assert.True(renderer.IsDestroyed);
    }

    [Fact]
    public void A_max_frame_below_two_is_raised_to_two_with_a_warning()
    {
        var trail = Trail(t => t.MaxFrame = 1);
        Assert.Equal(2, trail.MaxFrame);
        Assert.Contains(_log.Messages, m => m.Type == LogType.Warning && m.Text.Contains("MaxFrame", StringComparison.Ordinal));
        // Running on past two frames shows that the raised value is enough for the ribbon to be
        // computed without errors.
        Swing(5, 6f);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void The_element_pool_reports_a_double_release_and_keeps_one_copy()
    {
        // The pool starts with two elements already made, which is why CountAll is 2 before
        // anything new is created.
        var pool = new EffectXWeaponTrail.ElementPool(2);
        var e = pool.Get();
        pool.Release(e);
        pool.Release(e);
        Assert.Equal((2, 2, 0), (pool.CountAll, pool.CountInactive, pool.CountActive));
        Assert.Equal([EffectXWeaponTrail.ElementPool.DoubleReleaseMessage], _log.Errors);
        pool.Get();
        pool.Get();
        // The third Get has to create an element. Had the double release stored a second copy, it
        // would have been served from the pool, CountAll would stay at 2, and one element would be
        // in use twice.
        pool.Get();
        Assert.Equal((3, 0, 3), (pool.CountAll, pool.CountInactive, pool.CountActive));
    }

    [Fact]
    public void Recording_reuses_elements_once_the_list_is_full()
    {
        var trail = Trail();
        // Thirty frames are more than the 14 the list holds, so from here on each new record can
        // take an element freed by the oldest one.
        Swing(30, 3f);
        int created = trail.Elements!.CountAll;
        Swing(30, 3f);
        Assert.Equal(created, trail.Elements.CountAll);
        Assert.Equal(trail.MaxFrame, trail.Snapshots.Count);
    }
}
