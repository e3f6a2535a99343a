/*
 * Checks where road pieces and blocks stand, and at what size, once the road has laid a straight
 * segment or a side branch. Each test loads its own PlayScene, then either calls CreatePath or
 * CreateRoadBounus with chosen points or reads the opening road that loading has built. Loading
 * already fills the active lists, so a new piece or block is read from their end with [^1]. The
 * expected numbers share one geometry: a piece begins 3.75 past its junction and its block stands
 * 4 past it.
 */
using Crossroll.Engine;
using Crossroll.Track;
using Crossroll.Tests.Support;

namespace Crossroll.Tests.Track;

public class PlacementTests
{
    const float Eps = 1e-4f;

    /// <summary>
    /// Compares the length of the difference vector, so one tolerance covers the three axes
    /// together and float rounding doesn't fail a test.
    /// </summary>
    static void Near(Vec3 expected, Vec3 actual)
    {
        Assert.True((expected - actual).magnitude < Eps, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// A piece is 3 shorter than its segment: it begins 3.75 after the start point and ends 0.75,
    /// half its width, past the end point. From z = 0 to 14 that is 3.75 to 14.75, so length 11 and
    /// centre 9.25. Raised puts the piece at y 0 and the block at 2.4, sunk at -8 and -3. The block
    /// is thin (0.2) along the direction of travel.
    /// </summary>
    public static TheoryData<Vec3, Vec3, bool, Vec3, Vec3, Vec3, Vec3> Segments => new()
    {
        // start, end, raised, piece centre, piece scale, block position, block scale
        { new(0, 0, 0), new(0, 0, 14), true, new(0, 0, 9.25f), new(1.5f, 4, 11), new(0, 2.4f, 4), new(1.2f, 1, 0.2f) },
        { new(0, 0, 14), new(-12, 0, 14), false, new(-8.25f, -8, 14), new(9, 4, 1.5f), new(-4, -3, 14), new(0.2f, 1, 1.2f) },
        { new(0, 0, 14), new(10, 0, 14), true, new(7.25f, 0, 14), new(7, 4, 1.5f), new(4, 2.4f, 14), new(0.2f, 1, 1.2f) },
        { new(-12, 0, 14), new(-12, 0, 30), false, new(-12, -8, 24.25f), new(1.5f, 4, 13), new(-12, -3, 18), new(1.2f, 1, 0.2f) },
    };

    [Theory]
    [MemberData(nameof(Segments))]
    public void A_segment_is_placed_from_its_two_points(Vec3 s, Vec3 e, bool up, Vec3 centre, Vec3 scale, Vec3 blockPos, Vec3 blockScale)
    {
        var scene = PlayScene.Load();
        var road = scene.Road;
        road.CreatePath(s, e, isType1: true, up);

        var piece = road.listRoadActive[^1];
        Near(centre, piece.position);
        Near(scale, piece.localScale);
        var block = road.listBlock[^1];
        Near(blockPos, block.transform.position);
        Near(blockScale, block.transform.localScale);
    }

    /// <summary>
    /// B is the junction the branch leaves from, A the point before it and C the point after. The
    /// direction must lead neither back to A nor on to C, or two pieces would overlap.
    /// </summary>
    public static TheoryData<Vec3, Vec3, Vec3, Vec3> Branches => new()
    {
        // A, B, C, branch direction
        { new(0, 0, 0), new(0, 0, 14), new(0, 0, 27), Vec3.left },         // straight on forward: off to the left
        { new(0, 0, 14), new(-12, 0, 14), new(-24, 0, 14), Vec3.forward }, // straight on along x: forward
        { new(0, 0, 0), new(0, 0, 14), new(12, 0, 14), Vec3.forward },     // came forward, turns right: carries on
        { new(0, 0, 0), new(0, 0, 14), new(-12, 0, 14), Vec3.forward },    // came forward, turns left: carries on
        { new(0, 0, 14), new(-12, 0, 14), new(-12, 0, 30), Vec3.left },    // came leftwards, turns forward
        { new(0, 0, 14), new(12, 0, 14), new(12, 0, 30), Vec3.right },     // came rightwards, turns forward
    };

    [Theory]
    [MemberData(nameof(Branches))]
    public void A_side_branch_leaves_where_no_road_runs_with_a_fresh_length(Vec3 a, Vec3 b, Vec3 c, Vec3 d)
    {
        var scene = PlayScene.Load();
        var road = scene.Road;
        foreach (bool up in new[] { true, false })
        {
            road.CreateRoadBounus(a, b, c, isType1: false, up);
            var piece = road.listBonusActive[^1];
            bool alongX = d.x != 0f;
            // The length is drawn at random, so it is read back from the piece and the other
            // expectations are built from it. The range check is what bounds the draw itself.
            float s = alongX ? piece.localScale.x : piece.localScale.z;
            Assert.InRange(s, 9.5f, 18f);
            Near(alongX ? new Vec3(s, 4, 1.5f) : new Vec3(1.5f, 4, s), piece.localScale);

            // With b = (0, 0, 14), d = left and s = 12, the centre is at x = -(3.75 + 6) = -9.75
            // and the near end at -3.75.
            var centre = b + d * (3.75f + s * 0.5f);
            Near(new Vec3(centre.x, up ? 0f : -8f, centre.z), piece.position);
            Assert.Equal("roadX", piece.name);

            var block = road.listBlockBonus[^1].transform;
            var blockAt = b + d * 4f;
            Near(new Vec3(blockAt.x, up ? 2.4f : -3f, blockAt.z), block.position);
            Near(alongX ? new Vec3(0.2f, 1, 1.2f) : new Vec3(1.2f, 1, 0.2f), block.localScale);
        }
    }

    [Fact]
    public void The_worked_branch_with_length_10_is_centred_at_minus_8_75()
    {
        // Only the length is random: the centre follows from the length the piece was given.
        var scene = PlayScene.Load();
        scene.Road.CreateRoadBounus(new Vec3(0, 0, 0), new Vec3(0, 0, 14), new Vec3(0, 0, 27), true, true);
        var piece = scene.Road.listBonusActive[^1];
        float s = piece.localScale.x;
        // This is -3.75 - s / 2 written around length 10: s = 10 gives -8.75 and s = 12 gives
        // -9.75.
        Assert.Equal(-8.75f - (s - 10f) * 0.5f, piece.position.x, 4);
        Assert.Equal(14f, piece.position.z, 4);
    }

    [Fact]
    public void The_opening_road_is_the_first_segment_raised_and_one_more_with_its_branch()
    {
        var scene = PlayScene.Load();
        var road = scene.Road;
        Assert.Equal(new Vec3(0, 0, 0), road.listPointActive[0]);
        Assert.Equal(new Vec3(0, 0, 14), road.listPointActive[1]);
        // The scene's first turn is forward, so the second segment runs on forward and the branch goes left.
        Assert.Equal(0f, road.listPointActive[2].x);
        Assert.InRange(road.listPointActive[2].z, 14f + 9.5f, 14f + 18f);

        Near(new Vec3(0, 0, 9.25f), road.listRoadActive[0].position);
        Near(new Vec3(1.5f, 4, 11), road.listRoadActive[0].localScale);
        Assert.Equal(2, road.listRoadActive.Count);
        Assert.Single(road.listBonusActive);
        Near(new Vec3(-4, 2.4f, 14), road.listBlockBonus[0].transform.position);
        // One block for each of the two segments; the branch's block is kept apart in
        // listBlockBonus.
        Assert.Equal(2, road.listBlock.Count);
        // The types run level with the three points, not with the two segments.
        Assert.Equal(3, road.listType.Count);
    }

    [Fact]
    public void A_piece_reused_from_the_pool_gets_new_size_and_place_and_keeps_its_branch_name()
    {
        var scene = PlayScene.Load();
        var road = scene.Road;
        var branch = road.listBonusActive[0];
        // The piece given back last is the next one taken, so CreatePath gets this branch, which
        // still has its old scale and position until both are overwritten.
        road.listRoadDisable.GiveBack(branch);
        road.CreatePath(new Vec3(0, 0, 14), new Vec3(-12, 0, 14), true, false);
        Assert.Same(branch, road.listRoadActive[^1]);
        // CreatePath doesn't rename what it takes, so a piece's name can't tell whether it now
        // lies in the main road or in a branch.
        Assert.Equal("roadX", branch.name);
        Near(new Vec3(-8.25f, -8, 14), branch.position);
        Near(new Vec3(9, 4, 1.5f), branch.localScale);
    }
}
