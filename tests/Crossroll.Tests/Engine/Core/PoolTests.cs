/*
 * Checks a pool that hands items out from either end, keeps them in the order they were given
 * back, and refuses one it already holds. Small cases are worked by hand, and a long random run is
 * compared with a plain List that serves as the model. The rest cover the error text for a
 * duplicate and membership by reference.
 */
using Crossroll.Engine;
using Crossroll.Tests.Support;

namespace Crossroll.Tests.Engine.Core;

public class PoolTests
{
    sealed class Item
    {
        public readonly int id;
        public Item(int id) => this.id = id;
        /// <summary>
        /// The duplicate error has to quote this text, as in "item 7".
        /// </summary>
        public override string ToString() => $"item {id}";
    }

    sealed class Marker : Component { }

    [Fact]
    public void The_last_end_gives_a_stack_and_the_first_end_a_queue()
    {
        var pool = new Pool<Item>("item");
        var a = new Item(1);
        var b = new Item(2);
        var c = new Item(3);
        pool.GiveBack(a);
        pool.GiveBack(b);
        pool.GiveBack(c);

        Assert.True(pool.TryTakeLast(out var last));
        Assert.Same(c, last);
        Assert.True(pool.TryTakeFirst(out var first));
        Assert.Same(a, first);
        Assert.Equal(new[] { b }, pool);
        Assert.True(pool.TryTakeFirst(out _));
        Assert.False(pool.TryTakeLast(out _));
        Assert.False(pool.TryTakeFirst(out _));
    }

    [Fact]
    public void Mixed_takes_and_give_backs_keep_the_order_of_a_list_through_wrap_around_and_growth()
    {
        // The small capacity makes growth come early, and the fixed seed makes a failure repeat at
        // the same step.
        var pool = new Pool<Item>("item", capacity: 2);
        var model = new List<Item>();
        var rand = new Random(5);
        int next = 0;
        for (int step = 0; step < 2000; step++)
        {
            // Two of the three choices take an item, so the pool often runs empty and the failing
            // takes are tried too.
            switch (rand.Next(3))
            {
                case 0:
                    var item = new Item(next++);
                    pool.GiveBack(item);
                    model.Add(item);
                    break;
                case 1:
                    // The model still holds its item here, so its count tells whether the take
                    // must succeed; it is shortened only afterwards.
                    Assert.Equal(model.Count > 0, pool.TryTakeFirst(out var f));
                    if (model.Count > 0) { Assert.Same(model[0], f); model.RemoveAt(0); }
                    break;
                default:
                    Assert.Equal(model.Count > 0, pool.TryTakeLast(out var l));
                    if (model.Count > 0) { Assert.Same(model[^1], l); model.RemoveAt(model.Count - 1); }
                    break;
            }
            // Comparing the full order after every step makes a failure show at the step that
            // caused it.
            Assert.Equal(model, pool);
            Assert.Equal(model.Count, pool.Count);
            if (model.Count > 0) Assert.Same(model[^1], pool[^1]);
        }
    }

    [Fact]
    public void Giving_back_an_item_already_in_the_pool_throws_at_once_and_names_it()
    {
        var pool = new Pool<Item>("spare item");
        var a = new Item(7);
        pool.GiveBack(a);
        pool.GiveBack(new Item(8));

        var e = Assert.Throws<InvalidOperationException>(() => pool.GiveBack(a));
        Assert.Contains("item 7", e.Message);
        Assert.Contains("spare item pool", e.Message);
        // A refused item leaves the count as it was.
        Assert.Equal(2, pool.Count);

        // Once taken, it may come back again.
        Assert.True(pool.TryTakeFirst(out _));
        // Accepted because a was given back first and so was the one just taken; item 8 is still
        // inside.
        pool.GiveBack(a);
        Assert.Equal(2, pool.Count);
    }

    [Fact]
    public void A_component_given_back_twice_is_named_by_its_type_and_object()
    {
        CleanEngine.Reset();
        var pool = new Pool<Marker>("marker");
        var m = new SceneObject("flag 3").AddComponent<Marker>();
        pool.GiveBack(m);
        var e = Assert.Throws<InvalidOperationException>(() => pool.GiveBack(m));
        Assert.Contains("Marker 'flag 3'", e.Message);
    }

    [Fact]
    public void Equal_but_distinct_items_are_separate_members()
    {
        // Items that compare equal by value are still two objects, so both may wait in the pool.
        var pool = new Pool<string>("text");
        // Built at run time to get two objects; equal literals would be interned into one, and the
        // second GiveBack would throw.
        string x = new('a', 3), y = new('a', 3);
        pool.GiveBack(x);
        pool.GiveBack(y);
        Assert.Equal(2, pool.Count);
        Assert.True(pool.Contains(y));
    }
}
