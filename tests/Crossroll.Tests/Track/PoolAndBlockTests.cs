/*
 * Checks the four pools the scene plays from (road pieces, blocks, bursts and arrows) and the look
 * of the blocks that come out of them. PoolOf hides the differences between the pools behind a
 * take and a give-back, so one theory body runs for each pool by name. A take is served from what
 * was given back, then from the spares made at wake, and only then by a new copy. The block tests
 * go through GetBlock and SetBlock directly, because they depend on its position, type and
 * direction arguments.
 */
using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Player;
using Crossroll.Scenes;
using Crossroll.Track;
using Crossroll.Tests.Support;

namespace Crossroll.Tests.Track;

public class PoolAndBlockTests
{
    /// <summary>A pool as the game reaches it: its take, its give-back, and the end it takes from.</summary>
    static (Func<object> take, Action<object> giveBack, bool lastInFirstOut) PoolOf(PlayScene scene, string name) => name switch
    {
        "road pieces" => (() => scene.Road.GetRoad(), o => scene.Road.listRoadDisable.GiveBack((SceneObject)o), true),
        "blocks" => (() => scene.Blocks.GetBlock(), o => scene.Blocks.SetBlock((BlockUnit)o), true),
        "bursts" => (() => scene.Booms.GetBoom(), o => scene.Booms.SetBoom((SceneObject)o), true),
        "arrows" => (() => scene.Arrows.GetArrow(), o => scene.Arrows.SetArrow((ArrowUnit)o), false),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// These names are the keys PoolOf switches on; a name it doesn't know throws
    /// ArgumentException.
    /// </summary>
    public static TheoryData<string> Pools => new() { "road pieces", "blocks", "bursts", "arrows" };

    /// <summary>
    /// Blocks and arrows are pooled as components, road pieces and bursts as bare scene objects, so
    /// both helpers have to accept either kind.
    /// </summary>
    static string NameOf(object item) => item is Component c ? c.name : ((SceneObject)item).name;
    static SceneObject ObjectOf(object item) => item is Component c ? c.gameObject : (SceneObject)item;

    [Theory]
    [MemberData(nameof(Pools))]
    public void Road_pieces_blocks_and_bursts_come_back_last_in_first_out_and_arrows_first_in_first_out(string pool)
    {
        var scene = PlayScene.Load();
        var (take, giveBack, lastInFirstOut) = PoolOf(scene, pool);
        var first = take();
        var second = take();
        giveBack(first);
        giveBack(second);

        // Items go back as first, second. A stack hands out second, then first; the arrows' queue
        // hands out first, then second.
        var expected = lastInFirstOut ? new[] { second, first } : new[] { first, second };
        // Array elements are evaluated left to right, so the two takes happen in the order they
        // are compared.
        Assert.Equal(expected, new[] { take(), take() });
        Assert.DoesNotContain(take(), expected); // an empty pool takes a spare or makes a new one
    }

    /// <summary>The scene makes spares of each kind at its wake, switched off (none drawn, updated or counted as motion
    /// while they wait), for a pool with nothing to give: play takes them, switched on and drawn last, where a copy made
    /// at that moment would stand, and only once they are gone does a take make a new copy.</summary>
    [Theory]
    [InlineData("road pieces", "road", MainScene.SpareRoadPieces)]
    [InlineData("blocks", "block", MainScene.SpareBlocks)]
    [InlineData("bursts", "boom", MainScene.SpareBursts)]
    [InlineData("arrows", "arrow", MainScene.SpareArrows)]
    public void An_empty_pool_takes_the_spares_made_at_wake_switched_on_and_drawn_last_before_it_makes_a_copy(string pool, string template, int spares)
    {
        var scene = PlayScene.Load();
        var take = PoolOf(scene, pool).take;
        var roots = new List<SceneObject>();
        SceneManager.CollectRoots(roots);
        // Spares are recognised by the template's clone name and by being switched off. The list
        // keeps root order, which the order check below relies on.
        var waiting = roots.Where(r => r.name == template + "(Clone)" && !r.activeSelf).ToList();
        // The scene has taken some for the road it built.
        Assert.InRange(waiting.Count, 1, spares);
        // Counted before the takes: an unchanged count afterwards shows that the spares were
        // already in the scene and nothing was made.
        int objects = SceneManager.CountObjects();

        // ToList runs the takes once, here. Left lazy, the query would take again each time an
        // assert enumerated it.
        var taken = waiting.Select(_ => ObjectOf(take())).ToList();
        Assert.Equal(waiting, taken);
        Assert.All(taken, o => Assert.True(o.activeSelf));
        Assert.Equal(objects, SceneManager.CountObjects());
        SceneManager.CollectRoots(roots);
        // Root order stands for drawing order, so the taken spares must now be the last roots, in
        // the order they were taken.
        Assert.Equal(taken, roots.TakeLast(taken.Count));

        // The spares are used up by now, so this take has to make a copy and the object count must
        // rise.
        var made = ObjectOf(take());
        Assert.DoesNotContain(made, waiting);
        Assert.True(SceneManager.CountObjects() > objects, "past the spares a take makes a copy");
    }

    [Theory]
    [MemberData(nameof(Pools))]
    public void Giving_back_what_is_already_pooled_throws_at_once_and_names_it(string pool)
    {
        var scene = PlayScene.Load();
        var (take, giveBack, _) = PoolOf(scene, pool);
        var item = take();
        giveBack(item);
        // The second give-back must fail at the call itself. A pool holding the same item twice
        // would hand it to two users. The message has to carry the item's name in quotes.
        var e = Assert.Throws<InvalidOperationException>(() => giveBack(item));
        Assert.Contains($"'{NameOf(item)}'", e.Message);
    }

    [Theory]
    [InlineData(true, true, 2.4f)]
    [InlineData(false, true, -3f)]
    [InlineData(true, false, 2.4f)]
    [InlineData(false, false, -3f)]
    public void A_placed_block_stands_on_the_road_or_below_it_whatever_y_was_asked(bool isUp, bool isLeft, float y)
    {
        var scene = PlayScene.Load();
        // The asked y of 77 is far from either result, so a block that kept it would fail. Only
        // isUp picks the height (2.4 or -3), and only isLeft picks which horizontal side is the
        // thin one.
        var unit = scene.Blocks.GetBlock(new Vec3(3, 77, -5), true, isLeft, isUp);
        Assert.Equal(new Vec3(3, y, -5), unit.transform.position);
        Assert.Equal(isLeft ? new Vec3(0.2f, 1, 1.2f) : new Vec3(1.2f, 1, 0.2f), unit.transform.localScale);
    }

    [Fact]
    public void A_reused_block_shows_its_new_type_and_no_end_marker_and_blocks_never_share_colours()
    {
        var scene = PlayScene.Load();
        var blocks = scene.Blocks;
        var warm = blocks.GetBlock(Vec3.zero, true, false, true);
        var cool = blocks.GetBlock(Vec3.zero, false, false, true);
        var warm2 = blocks.GetBlock(Vec3.zero, true, true, true);

        AssertTriple(warm.material, Palette.WarmTop, Palette.WarmFront, Palette.WarmSide);
        AssertTriple(cool.material, Palette.CoolTop, Palette.CoolFront, Palette.CoolSide);
        // Same type, so equal colours, yet separate materials: recolouring one block on reuse must
        // not recolour another that is still on the road.
        Assert.Equal(warm.material.GetColor(Material.TopColor), warm2.material.GetColor(Material.TopColor));
        Assert.NotSame(warm.material, warm2.material);

        // The block is dirtied on purpose, with a warm type and a visible end marker, before it
        // goes back, so the next take shows whether both are reset.
        warm.SetEndFlg(true);
        Assert.True(warm.endPos.activeSelf);
        blocks.SetBlock(warm);
        // The pool is last in, first out, so this returns the block just given back, now asked for
        // as the cool type.
        var again = blocks.GetBlock(Vec3.zero, false, true, false);
        Assert.Same(warm, again);
        AssertTriple(again.material, Palette.CoolTop, Palette.CoolFront, Palette.CoolSide);
        Assert.False(again.endPos.activeSelf);
        // Colours go to the block's own material, the one its renderer draws.
        Assert.Same(again.GetComponent<MeshRenderer>()!.material, again.material);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_end_marker_shows_at_the_same_world_size_on_blocks_turned_either_way(bool isLeft)
    {
        var scene = PlayScene.Load();
        var unit = scene.Blocks.GetBlock(Vec3.zero, true, isLeft, true);
        unit.SetEndFlg(true);
        // The marker is a child of the block and inherits its scale, 0.2 or 1.2 along x. For a
        // world width w its local x must therefore be 5w on a left block and w / 1.2 on the other.
        var world = Vec3.Scale(unit.endPos.localScale, unit.transform.localScale);
        Assert.Equal(MainScene.EndMarkerWidth, world.x, 4);
        // Compares the marker's lower edge with the block's upper edge, each being a centre plus
        // or minus half a height.
        Assert.Equal(MainScene.EndMarkerHeight, world.y, 4);
        // It floats over the block's top.
        Assert.True(unit.endPos.position.y - 0.5f * world.y > unit.transform.position.y + 0.5f * MainScene.BlockTall);
    }

    static void AssertTriple(Material m, Rgba top, Rgba front, Rgba side)
    {
        Assert.Equal(top, m.GetColor(Material.TopColor));
        Assert.Equal(front, m.GetColor(Material.FrontColor));
        Assert.Equal(side, m.GetColor(Material.LeftColor));
    }
}
