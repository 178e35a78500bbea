/*
 * Checks the pools that lend out arrays by element type and length, the global switch that turns
 * them on, and the counters kept beside them. With the switch on, Get takes a released array of
 * the right length if one is held; with it off, Get makes a new array and Release drops it.
 * Switch, counters and pools are static and outlive a test, so Dispose resets the first two, while
 * the tests on the shared Probe pools use different lengths. The last test follows the arrays of a
 * real text through destruction and reuse.
 */
using System.Numerics;
using Engine.Platform;
using Engine.UI;
using Engine.UI.Sdf;
using TestSupport;

namespace Engine.Tests.UI.Sdf;

/// <summary>The pools, their switch and counters are the process's: these run alone.</summary>
[Collection(ProcessWide.Name)]
public sealed class SdfArrayPoolTests : UITest
{
    /// <summary>
    /// Runs after each test, so a failed assertion cannot leave pooling or logging on for the next
    /// one. Switching off also empties the counters, but only if pooling was on.
    /// </summary>
    public override void Dispose()
    {
        GlobalSdfPoolSettings.SetPoolingEnabled(false);
        GlobalSdfPoolSettings.IsPrintLog = false;
        base.Dispose();
    }

    [Fact]
    public void The_switch_acts_only_on_a_change_and_switching_off_logs_once_and_empties_the_counters()
    {
        Assert.False(GlobalSdfPoolSettings.IsUsingPool);
        // A counter set by hand shows whether the switch acted: it survives switching off what is
        // already off, and switching on, and goes only at the real change from on to off.
        GlobalSdfPoolSettings.SetPoolCount(typeof(Probe), 7, 3);
        GlobalSdfPoolSettings.SetPoolingEnabled(false);
        Assert.Equal(3, GlobalSdfPoolSettings.GetPoolCount(typeof(Probe), 7));

        GlobalSdfPoolSettings.SetPoolingEnabled(true);
        GlobalSdfPoolSettings.SetPoolingEnabled(true);
        Assert.True(GlobalSdfPoolSettings.IsUsingPool);
        Assert.Equal(3, GlobalSdfPoolSettings.GetPoolCount(typeof(Probe), 7));

        GlobalSdfPoolSettings.SetPoolingEnabled(false);
        GlobalSdfPoolSettings.SetPoolingEnabled(false);
        // Two calls to switch off give one line, because the second changes nothing.
        Assert.Single(Logged, m => m.Text == "全局池子机制已关闭");
        Assert.Empty(GlobalSdfPoolSettings.poolCountDic);
    }

    [Fact]
    public void The_hand_counters_add_subtract_and_print_one_line_per_entry()
    {
        GlobalSdfPoolSettings.AddPoolCount(typeof(Probe), 4);
        GlobalSdfPoolSettings.AddPoolCount(typeof(Probe), 4);
        GlobalSdfPoolSettings.DeletePoolCount(typeof(Probe), 4);
        // Subtracting for a length that was never counted must not create an entry, or a negative
        // count would appear in the printout.
        GlobalSdfPoolSettings.DeletePoolCount(typeof(Probe), 99);
        Assert.Equal(1, GlobalSdfPoolSettings.GetPoolCount(typeof(Probe), 4));
        Assert.False(GlobalSdfPoolSettings.poolCountDic[typeof(Probe)].ContainsKey(99));
        GlobalSdfPoolSettings.PrintPoolCount();
        Assert.Contains(Logged, m => m.Text == "当前Sdf对象池计数,类型:Probe,数组长度:4,计数: 1");
        // Pooling was off throughout this test, so the switch in Dispose changes nothing and would
        // leave these counters behind; they are emptied here.
        GlobalSdfPoolSettings.DestoryPoolCount();
    }

    [Fact]
    public void With_pooling_off_arrays_are_new_each_time_and_releases_are_dropped()
    {
        var a = Sdf_ArrayPool<Probe>.Get(5);
        Sdf_ArrayPool<Probe>.Release(a);
        Assert.NotSame(a, Sdf_ArrayPool<Probe>.Get(5));
        // While the switch is off, neither Get nor Release creates a pool for the length. This
        // holds only as long as no other test pools Probe arrays of length 5.
        Assert.Null(Sdf_ArrayPool<Probe>.PoolOf(5));
    }

    [Fact]
    public void With_pooling_on_a_released_array_is_cleared_counted_and_handed_out_again()
    {
        GlobalSdfPoolSettings.SetPoolingEnabled(true);
        var a = Sdf_ArrayPool<Probe>.Get(6);
        a[2] = new Probe(9);
        Sdf_ArrayPool<Probe>.Release(a);
        // Release clears the caller's own array, so a must not be read for its old contents after
        // it is handed back.
        Assert.Equal(default, a[2]);
        var pool = Sdf_ArrayPool<Probe>.PoolOf(6)!;
        // The counts are arrays made, arrays lent out and arrays held. Taking the array again
        // below moves one from held to lent and leaves the total at 1.
        Assert.Equal((1, 0, 1), (pool.countAll, pool.countActive, pool.countInactive));
        Assert.Equal(1, GlobalSdfPoolSettings.GetPoolCount(typeof(Probe), 6));
        Assert.Same(a, Sdf_ArrayPool<Probe>.Get(6));
        Assert.Equal((1, 1, 0), (pool.countAll, pool.countActive, pool.countInactive));

        // An array of a length no pool has is dropped; a doubled release is ignored and warned only when asked.
        Sdf_ArrayPool<Probe>.Release(new Probe[77]);
        Assert.Null(Sdf_ArrayPool<Probe>.PoolOf(77));
        Sdf_ArrayPool<Probe>.Release(a);
        Sdf_ArrayPool<Probe>.Release(a);
        Assert.Equal(1, pool.countInactive);
        GlobalSdfPoolSettings.IsPrintLog = true;
        // The two releases above ran with logging off, so only this third one writes a line. The
        // count of 6 in it is the array's length; the pool holds one array.
        Sdf_ArrayPool<Probe>.Release(a);
        Assert.Single(Logged, m => m.Text == $"Element already in pool (Hash: {a.GetHashCode()}, Count: 6)");

        // Switched off, the pool keeps what it holds and hands it out once pooling is on again.
        GlobalSdfPoolSettings.SetPoolingEnabled(false);
        // With pooling off, Get passes the pool by without taking anything from it, so a is still
        // there for the last line.
        Assert.NotSame(a, Sdf_ArrayPool<Probe>.Get(6));
        GlobalSdfPoolSettings.SetPoolingEnabled(true);
        Assert.Same(a, Sdf_ArrayPool<Probe>.Get(6));
    }

    [Theory]
    [InlineData(typeof(Probe), 500)]
    [InlineData(typeof(float), 5000)]
    [InlineData(typeof(Vector3), 5000)]
    [InlineData(typeof(Rgba32), 5000)]
    [InlineData(typeof(int), 2000)]
    [InlineData(typeof(SdfLineInfo), 2000)]
    [InlineData(typeof(SdfCharacterInfo), 500)]
    public void Each_kind_holds_at_most_its_limit(Type kind, int limit)
    {
        // The element type is known only at run time, so the pool type is closed and built by
        // reflection. The array length of 3 has no bearing on the limit, which depends on the
        // element type.
        var pool = Activator.CreateInstance(typeof(Sdf_ArrayObjectPool<>).MakeGenericType(kind), null, null, 3)!;
        Assert.Equal(limit, (int)pool.GetType().GetProperty("MaxPoolSize")!.GetValue(pool)!);
    }

    [Fact]
    public void The_array_handed_back_past_the_limit_is_dropped()
    {
        GlobalSdfPoolSettings.SetPoolingEnabled(true);
        GlobalSdfPoolSettings.IsPrintLog = true;
        var pool = new Sdf_ArrayObjectPool<Probe>(null, null, 2);
        // ToList takes all 501 arrays before any goes back. Left lazy, the loop would take and
        // release one at a time, reuse the same array and never reach the limit of 500.
        var arrays = Enumerable.Range(0, 501).Select(_ => pool.Get()).ToList();
        foreach (var a in arrays) pool.Release(a);
        Assert.Equal(500, pool.countInactive);
        // The dropped array stays in the total, so countAll is arrays ever made, not arrays still
        // reachable.
        Assert.Equal(501, pool.countAll);
        Assert.Single(Logged, m => m.Text == "Pool overflow. Discarding element type:Probe,arrLen:2,PoolSize: 500");
        Assert.Throws<ArgumentNullException>("element", () => pool.Release(null!));
    }

    [Fact]
    public void A_text_destroyed_and_made_again_reuses_its_arrays_from_the_pools()
    {
        GlobalSdfPoolSettings.SetPoolingEnabled(true);
        using var font = SdfFonts.Sans();
        var canvas = MakeCanvas();
        var first = Add<SdfText>(canvas, "first", Vector2.Zero, new Vector2(400, 100));
        first.FontAsset = font;
        first.Text = "pooled <link=\"a\">arrays</link> of a text";
        Update();
        var chars = first.TextInfo.characterInfo;
        var lines = first.TextInfo.lineInfo;
        var colors = first.TextInfo.colorStack;
        // How many arrays of this length were made for the first text; the same number at the end
        // proves the second text made none.
        var built = Sdf_ArrayPool<SdfCharacterInfo>.PoolOf(chars.Length)!.countAll;

        EngineObject.DestroyImmediate(first.SceneObject);
        Assert.Equal(1, GlobalSdfPoolSettings.GetPoolCount(typeof(SdfCharacterInfo), chars.Length));
        // Counters are shared by all arrays of one type and length, so more than one colour array
        // may be counted here; the test asks only for at least one.
        Assert.True(GlobalSdfPoolSettings.GetPoolCount(typeof(Rgba32), SdfTextInfo.StackDepth) >= 1);
        // The released characters must drop their font references, or a pooled array would keep a
        // font asset reachable.
        Assert.All(chars, c => Assert.Null(c.FontAsset));

        var second = Add<SdfText>(canvas, "second", Vector2.Zero, new Vector2(400, 100));
        second.FontAsset = font;
        // The same text is needed: pools are chosen by array length, and another text could ask
        // for lengths that nothing was released to.
        second.Text = "pooled <link=\"a\">arrays</link> of a text";
        Update();
        Assert.Same(colors, second.TextInfo.colorStack);
        Assert.Same(chars, second.TextInfo.characterInfo);
        Assert.Same(lines, second.TextInfo.lineInfo);
        Assert.Equal(built, Sdf_ArrayPool<SdfCharacterInfo>.PoolOf(chars.Length)!.countAll);
    }

    /// <summary>
    /// A private element type keeps these pools and counters apart from those the engine's own
    /// texts use. Its name is part of the expected log lines, so renaming it breaks them.
    /// </summary>
    readonly record struct Probe(int Value);
}
