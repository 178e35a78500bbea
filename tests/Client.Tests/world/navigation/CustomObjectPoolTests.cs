/*
 * Pins the slot rules of the object pool: ids begin at 2, a freed id is reused before a new one is
 * made, and a slot emptied by Destroy stays taken until Remove. Each test starts with a new pool,
 * so exact ids can be asserted from the order of the calls.
 */
using CustomLuaObjectInterface;

namespace Client.Tests.Navigation;

public sealed class CustomObjectPoolTests
{
    readonly CustomObjectPool<string> _pool = new();

    [Fact]
    public void Ids_start_at_2_and_freed_ids_come_back_most_recent_first()
    {
        Assert.Equal((2, 3, 4), (_pool.Add("a"), _pool.Add("b"), _pool.Add("c")));
        // With three items the count is 5: it includes the two reserved slots and equals the next
        // new id.
        Assert.Equal(5, _pool.count);
        Assert.Equal("b", _pool.Remove(3));
        Assert.Equal("a", _pool.Remove(2));
        // 3 was freed before 2, so 2 comes back first, then 3; with no freed id left, the third
        // add opens slot 5.
        Assert.Equal((2, 3, 5), (_pool.Add("d"), _pool.Add("e"), _pool.Add("f")));
        Assert.Equal(("d", "e", "c", "f"), (_pool[2], _pool[3], _pool[4], _pool.TryGetValue(5)));
    }

    [Fact]
    public void A_double_remove_frees_the_slot_once()
    {
        _pool.Add("a");
        Assert.Equal("a", _pool.Remove(2));
        Assert.Null(_pool.Remove(2));
        Assert.NotEqual(_pool.Add("b"), _pool.Add("c"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(-1)]
    [InlineData(99)]
    public void Slots_out_of_range_reserved_or_free_change_nothing(int pos)
    {
        _pool.Add("a");
        _pool.Add("b");
        _pool.Remove(3);
        Assert.Null(_pool.TryGetValue(pos));
        Assert.Null(_pool.Remove(pos));
        Assert.Null(_pool.Destroy(pos));
        Assert.Null(_pool.Replace(pos, "x"));
        Assert.Null(_pool.TryGetValue(pos));
        // The freed 3 is still handed out exactly once and then 4 follows, so none of the refused
        // calls touched the free ids.
        Assert.Equal((3, 4, "a"), (_pool.Add("c"), _pool.Add("d"), _pool[2]));
    }

    [Fact]
    public void Destroy_empties_a_slot_that_stays_taken_until_removed_and_replace_refills_it()
    {
        _pool.Add("a");
        Assert.Equal("a", _pool.Destroy(2));
        Assert.Null(_pool[2]);
        Assert.Equal(3, _pool.Add("b"));
        // Replace returns the previous content, which is null here because Destroy emptied the
        // slot.
        Assert.Null(_pool.Replace(2, "c"));
        Assert.Equal("c", _pool[2]);
        Assert.Equal("c", _pool.Replace(2, "d"));
        Assert.Equal("d", _pool.Remove(2));
        Assert.Equal(2, _pool.Add("e"));
    }

    [Fact]
    public void After_clear_the_pool_is_as_constructed()
    {
        _pool.Add("a");
        _pool.Add("b");
        _pool.Remove(2);
        _pool.Clear();
        Assert.Equal(2, _pool.count);
        Assert.Null(_pool[2]);
        // A freed 2 that survived the clear could be handed out twice, once as freed and once as
        // new.
        Assert.Equal((2, 3), (_pool.Add("c"), _pool.Add("d")));
    }
}
