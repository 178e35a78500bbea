/*
 * Checks how an object is broken up through ShatterManager.Shatter, in its two modes. Mode 1 cuts
 * the crate into pieces over several frames through a ShatterTool, and mode 2 throws a copy at
 * once and keeps the original under a holder. Tests build crates, pass a Lua function that raises
 * the global "shattered", step frames with Tick and then find the results by object name. The
 * remaining tests cover timed removal, the mass shares and how the pieces settle on the ground.
 */
using System.Numerics;
using Client.Effects;
using Client.Tests.LuaHost;
using Engine;
using Engine.Cutting;
using Engine.Graphics;
using Engine.Lua;
using Engine.Physics;

namespace Client.Tests.Effects;

/// <summary>Shattering called with a script function on the shared Lua host, frames stepped by hand.</summary>
public sealed class ShatterTests : IDisposable
{
    const float Dt = 0.02f;
    readonly LuaHostWorld _world = LuaHostWorld.StartedWithEngine();

    /// <summary>
    /// The counter is a Lua global, so it is set to zero before each test; otherwise calls made by
    /// an earlier test could be counted in this one.
    /// </summary>
    public ShatterTests() => LuaHostWorld.Eval("shattered = 0 return ''");

    public void Dispose()
    {
        // Cleanup goes by name: the prefix also catches "crate piece", "crate timed" and "crate
        // ground", so a new test object needs that prefix to be removed here. It runs while the
        // world still exists.
        foreach (var o in All()) if (o.Name.StartsWith("crate", StringComparison.Ordinal) || o.Name == ShatterManager.HolderName) EngineObject.DestroyImmediate(o);
        _world.Dispose();
    }

    static IEnumerable<SceneObject> All() => SceneObject.FindAll<Transform>(includeInactive: true).Select(t => t.SceneObject);

    /// <summary>
    /// Each call yields a separate Lua function, yet they all raise the same global. A test can
    /// thus check which function was released while Called() gives the total of both.
    /// </summary>
    static LuaFunction Counter() => LuaHostWorld.State.DoString<LuaFunction>("return function() shattered = shattered + 1 end")!;

    static int Called() => int.Parse(LuaHostWorld.Eval("return tostring(shattered)"), System.Globalization.CultureInfo.InvariantCulture);

    static SceneObject Crate(Vector3 at, float scale = 1)
    {
        var crate = new SceneObject("crate");
        crate.Transform.Position = at;
        crate.Transform.LocalScale = new Vector3(scale);
        crate.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Get(PrimitiveType.Cube);
        crate.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Engine/Lit")!);
        return crate;
    }

    /// <summary>
    /// The exact name leaves out the crate itself and the ground. The array is a snapshot, so
    /// pieces made by later ticks do not appear in it.
    /// </summary>
    static SceneObject[] Pieces() => All().Where(o => o.Name == "crate piece").ToArray();

    /// <summary>
    /// Sums the signed volumes of the tetrahedra between the origin and each triangle, a·(b×c)/6.
    /// The result is right only for a closed mesh with consistent winding, so a missing cut face
    /// shows up as a wrong volume. Vertices are in mesh space, where the crate's scale plays no
    /// part.
    /// </summary>
    static float Volume(Mesh mesh)
    {
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        float sum = 0;
        for (int i = 0; i < t.Length; i += 3) sum += Vector3.Dot(v[t[i]], Vector3.Cross(v[t[i + 1]], v[t[i + 2]]));
        return sum / 6f;
    }

    [Fact]
    public void A_cut_makes_one_closed_piece_per_frame_and_calls_back_once_after_the_last()
    {
        // Big enough that the cut point (within 1 of the centre) lies inside: four planes through it make 14 pieces.
        var crate = Crate(new Vector3(0, 5, 0), scale: 4);
        // The arguments after the function are the mode (1 cuts), the force and the disappear
        // time, as the next assertion shows on the tool.
        ShatterManager.Shatter(crate, Counter(), 1, 1, 2);
        var tool = crate.GetComponent<ShatterTool>()!;
        Assert.Equal((4, 1f, 2f, true), (tool.Cuts, tool.Force, tool.DisappearTime, tool.FillCut));
        // Counted before any tick, because the first piece must already exist when Shatter
        // returns.
        var counts = new List<int> { Pieces().Length };
        var seen = Pieces().ToHashSet();
        var speeds = new List<float>();
        int calledAt = -1;
        // The limit of 20 frames ends the loop if the callback never comes; calledAt then stays -1
        // and fails the comparison with the piece count.
        for (int frame = 1; frame <= 20 && calledAt < 0; frame++)
        {
            _world.Host.Tick(Dt);
            counts.Add(Pieces().Length);
            // A piece's speed is read only in the frame it first appears, before more gravity or
            // collisions change it. One step of 0.02 s at 9.81 m/s² adds about 0.2, which the
            // range around 1 allows for.
            foreach (var p in Pieces())
                if (seen.Add(p)) speeds.Add(p.GetComponent<Rigidbody>()!.Velocity.Length());
            if (Called() > 0) calledAt = frame;
        }
        // Thrown at the force, at most one step of gravity later.
        Assert.All(speeds, v => Assert.InRange(v, 0.75f, 1.25f));
        int total = counts[^1];
        Assert.InRange(total, 12, 14);
        // The first piece comes as the cut starts, then one more each frame; the call follows the frame after the last.
        for (int i = 0; i < counts.Count; i++) Assert.Equal(Math.Min(i + 1, total), counts[i]);
        // With 14 pieces, the count is 1 before the first tick and 14 after frame 13, so the call
        // falls on frame 14, the same number as the total.
        Assert.Equal(total, calledAt);
        var pieces = Pieces();
        // The unit cube has volume 1 in mesh space, so the pieces together must give 1 again:
        // nothing lost, doubled or left open.
        float volume = pieces.Sum(p => Volume(p.GetComponent<MeshFilter>()!.SharedMesh!));
        Assert.Equal(1f, volume, 0.01f);
        Assert.Equal(1f, pieces.Sum(p => p.GetComponent<Rigidbody>()!.Mass), 4);
        foreach (var p in pieces)
        {
            Assert.True(p.GetComponent<MeshCollider>()!.Convex);
            Assert.Equal(2f, p.GetComponent<DestoryInTime>()!.disappearTime);
        }
        // The original is moved away rather than destroyed, and its tool is removed once the cut
        // is over.
        Assert.Equal(ShatterTool.ParkPosition, crate.Transform.Position);
        Assert.Null(crate.GetComponent<ShatterTool>());
        // Extra frames would reveal a second callback after the cut has ended.
        for (int i = 0; i < 5; i++) _world.Host.Tick(Dt);
        Assert.Equal(1, Called());
    }

    [Fact]
    public void A_second_request_during_a_cut_takes_the_new_values_and_the_cut_ends_once()
    {
        // Big enough that the cut point (within 1 of the centre) lies inside, so the planes always cut it.
        var crate = Crate(new Vector3(0, 5, 0), scale: 4);
        var first = Counter();
        ShatterManager.Shatter(crate, first, 1, 1, 2);
        _world.Host.Tick(Dt);
        // These pieces were thrown under the first request and carry its removal time of 2 s. The
        // 30 frames below last only 0.6 s, so they are still there for the final count.
        int early = Pieces().Length;
        ShatterManager.Shatter(crate, Counter(), 1, 6, 0);
        // The replaced function is released at once, without having been called.
        Assert.False(first.IsLive);
        // Each later piece is seen in the frame it is made, before falling and knocking into the others can slow it:
        // the new force (6, against 1 before) shows in how fast they fly off.
        var seen = new HashSet<SceneObject>();
        float fastest = 0;
        for (int i = 0; i < 30; i++)
        {
            _world.Host.Tick(Dt);
            foreach (var p in Pieces())
                if (p.GetComponent<DestoryInTime>() is null && seen.Add(p)) fastest = MathF.Max(fastest, p.GetComponent<Rigidbody>()!.Velocity.Length());
        }
        Assert.Equal(1, Called());
        // The limit of 3 lies between the old force 1 and the new force 6, so only pieces thrown
        // with the new value can pass it.
        Assert.True(fastest > 3, $"the fastest later piece flies off at {fastest}");
        // A disappear time of 0 adds no removal component, so only the pieces from before the
        // second request have one.
        Assert.Equal(early, Pieces().Count(p => p.GetComponent<DestoryInTime>() is not null));
    }

    [Fact]
    public void Without_a_mapper_the_cut_warns_and_never_calls_back()
    {
        var crate = Crate(Vector3.Zero);
        // The tool is added by hand first so that the UvMapper can be taken away before Shatter
        // starts the cut.
        crate.AddComponent<ShatterTool>();
        EngineObject.DestroyImmediate(crate.GetComponent<UvMapper>());
        var fn = Counter();
        ShatterManager.Shatter(crate, fn, 1, 1, 2);
        for (int i = 0; i < 5; i++) _world.Host.Tick(Dt);
        Assert.Contains("crate has no UvMapper attached! Please attach a UvMapper to use the ShatterTool.", _world.Lines(LogType.Warning));
        Assert.Equal(0, Called());
        Assert.Empty(Pieces());
        Assert.Equal(Vector3.Zero, crate.Transform.Position);
        // The function must be released even though the cut never ran and it was never called.
        Assert.False(fn.IsLive);
    }

    [Fact]
    public void Destroying_the_object_mid_cut_releases_the_callback()
    {
        var crate = Crate(Vector3.Zero);
        var fn = Counter();
        ShatterManager.Shatter(crate, fn, 1, 1, 2);
        _world.Host.Tick(Dt);
        EngineObject.Destroy(crate);
        // Twenty frames outlast a full cut of at most 14 pieces, so a cut that had carried on
        // would have called back by now.
        for (int i = 0; i < 20; i++) _world.Host.Tick(Dt);
        Assert.False(fn.IsLive);
        Assert.Equal(0, Called());
    }

    [Fact]
    public void A_physics_shatter_throws_a_copy_and_keeps_the_original_under_the_holder()
    {
        Layers.SetName(9, ShatterManager.TerrainLayer);
        var crate = Crate(new Vector3(1, 2, 3));
        crate.Layer = 4;
        // Collisions between the crate's layer and the terrain layer start switched off, to show
        // that a physics shatter switches them on again.
        Physics.IgnoreLayerCollision(9, 4);
        ShatterManager.Shatter(crate, Counter(), 2, 5, 0);
        // No tick has run yet: in this mode the callback comes before Shatter returns.
        Assert.Equal(1, Called());
        Assert.Equal(ShatterManager.HolderName, crate.Transform.Parent?.SceneObject.Name);
        Assert.Equal(new Vector3(1, 2, 3), crate.Transform.Position);
        Assert.False(Physics.GetIgnoreLayerCollision(9, 4));
        // Single also proves that exactly one copy was made.
        var copy = All().Single(o => o.Name.StartsWith("crate", StringComparison.Ordinal) && o != crate);
        Assert.Null(copy.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        var body = copy.GetComponent<Rigidbody>()!;
        Assert.Equal((0.1f, 5f), (body.Mass, body.Velocity.Length()), new ToleranceComparer());
        Assert.True(copy.GetComponent<MeshCollider>()!.Convex);
        Assert.Null(copy.GetComponent<DestoryInTime>());
        Layers.SetName(9, "");
    }

    /// <summary>
    /// Tuples of floats would otherwise be compared exactly. The constant hash is needed because
    /// two values that count as equal within a tolerance could have different hashes.
    /// </summary>
    sealed class ToleranceComparer : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-4f && MathF.Abs(a.Item2 - b.Item2) < 1e-3f;
        public int GetHashCode((float, float) obj) => 0;
    }

    [Fact]
    public void Held_originals_go_when_their_scene_unloads()
    {
        var scenes = SceneManager.Current;
        // The scene is added to the build list only if its name is not there yet, so a repeated
        // run reuses the index.
        int index = scenes.BuildIndexOf("shatter next");
        if (index < 0) index = scenes.AddToBuild("shatter next", _ => { });
        var crate = Crate(Vector3.Zero);
        // Null is accepted as the callback.
        ShatterManager.Shatter(crate, null, 2, 1, 1);
        Assert.Equal(ShatterManager.HolderName, crate.Transform.Parent?.SceneObject.Name);
        scenes.LoadScene(index);
        // The load is completed by a tick; only after it is the held crate checked as destroyed.
        _world.Host.Tick(Dt);
        Assert.True(crate.IsDestroyed);
        Assert.False(ShatterManager.target!.IsDestroyed);
    }

    [Theory]
    // disappear time, frames of 0.25 s → destroyed after that frame
    [InlineData(2f, new[] { false, false, false, false, false, false, false, false, true })]
    [InlineData(0.4f, new[] { false, true })]
    [InlineData(0f, new[] { true })]
    public void A_timed_removal_acts_on_the_first_frame_past_its_time(float time, bool[] gone)
    {
        var o = new SceneObject("crate timed");
        o.AddComponent<DestoryInTime>().disappearTime = time;
        // The elapsed time must exceed the limit, not just reach it: for 2 s, frame 8 brings
        // exactly 2.0 and the object stays, and frame 9 brings 2.25 and removes it. For 0.4 s,
        // frame 2 brings 0.5.
        for (int i = 0; i < gone.Length; i++)
        {
            _world.Host.Tick(0.25f);
            Assert.Equal(gone[i], o.IsDestroyed);
        }
    }

    [Theory]
    [InlineData(new[] { 1f, 3f, 0f, 4f })]
    [InlineData(new[] { 0f, 0f, 0f })]
    [InlineData(new[] { 2f, float.NaN, 2f })]
    public void Mass_shares_are_positive_and_sum_to_one(float[] volumes)
    {
        // Zero and NaN volumes still get a small positive share, while the usable ones keep their
        // ratio: for 1, 3, 0, 4 the last share is four times the first. When all are zero, each of
        // the three gets 1/3.
        var shares = ShatterManager.MassShares(volumes);
        Assert.All(shares, s => Assert.True(s > 0 && float.IsFinite(s)));
        Assert.Equal(1f, shares.Sum(), 5);
        if (volumes.All(v => v == 0)) Assert.All(shares, s => Assert.Equal(1f / volumes.Length, s, 6));
        else Assert.Equal(volumes[^1] / volumes[0], shares[^1] / shares[0], 3);
    }

    [Fact]
    public void Cut_pieces_come_to_rest_on_the_ground()
    {
        var ground = new SceneObject("crate ground");
        // The box is 1 high and centred at -0.5, which puts its top face at y = 0, the level that
        // the sinking check below measures from.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
        var crate = Crate(new Vector3(0, 1, 0));
        ShatterManager.Shatter(crate, Counter(), 1, 1, 0);
        // 500 frames are 10 s of fall and settling. The disappear time of 0 keeps the pieces from
        // being removed meanwhile.
        for (int i = 0; i < 500; i++) _world.Host.Tick(Dt);
        Assert.Equal(1, Called());
        var moving = new List<string>();
        foreach (var p in Pieces())
        {
            var body = p.GetComponent<Rigidbody>()!;
            var m = p.Transform.LocalToWorldMatrix;
            float lowest = p.GetComponent<MeshFilter>()!.SharedMesh!.Vertices.Min(v => Vector3.Transform(v, m).Y);
            // On the ground or on another piece, none sunk through.
            Assert.True(lowest > -0.1f, $"{p.Transform.Position} sank to {lowest}");
            if (body.Velocity.Length() > 0.1f) moving.Add($"{p.Transform.Position} moves at {body.Velocity}");
        }
        // Pieces lying on other pieces may still rock a little: the engine's contact solver settles stacks slowly.
        Assert.True(moving.Count * 4 <= Pieces().Length, $"{moving.Count} of {Pieces().Length} still move: " + string.Join("; ", moving));
    }
}
