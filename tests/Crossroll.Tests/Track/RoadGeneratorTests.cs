/*
 * Checks the rules by which the road grows, turns and recycles itself while a run goes on. Most
 * tests load a PlayScene and call Advance repeatedly, which extends the road by one step, and then
 * read the road's active lists, where index 0 is the oldest entry and [^1] the newest. A frame
 * count passed to Advance, or CleanEngine.Frames, lets the rising and sinking finish before
 * heights are read. Rules that must hold for any seed go through ForAnySeed; the others use one
 * fixed seed.
 */
using CsCheck;
using Crossroll.Engine;
using Crossroll.Tests.Support;
using Crossroll.Track;

namespace Crossroll.Tests.Track;

/// <summary>The road's invariants hold for any seed: each is checked over random seeds, and a failure names its seed.</summary>
public class RoadGeneratorTests
{
    // The engine is static, so samples run one at a time.
    static void ForAnySeed(int samples, Action<int> property) =>
        Gen.Int[1, int.MaxValue].Sample(seed =>
        {
            // Rethrows with the game seed in the message, so a failing sample can be repeated by
            // passing that seed to PlayScene.Load.
            try { property(seed); }
            catch (Exception e) { throw new Xunit.Sdk.XunitException($"game seed {seed}: {e.Message}"); }
        }, iter: samples, threads: 1);

    [Fact]
    public void Every_step_runs_along_one_axis_never_back_and_never_reverses_sideways() =>
        ForAnySeed(25, StepsHoldForSeed);

    static void StepsHoldForSeed(int seed)
    {
        var scene = PlayScene.Load(seed);
        var road = scene.Road;
        // A copy, because the road's own list is a moving window that drops old points. The loop
        // adds the newest point after each step to keep the whole path.
        var points = new List<Vec3>(road.listPointActive);
        for (int i = 0; i < 300; i++)
        {
            scene.Advance();
            points.Add(road.listPointActive[^1]);
        }

        int sideways = 0; // −1 left, +1 right, 0 forward
        for (int i = 1; i < points.Count; i++)
        {
            var step = points[i] - points[i - 1];
            Assert.Equal(0f, points[i].y);
            Assert.True(step.z >= 0f, $"step {i} runs back: {step}");
            bool alongX = step.x != 0f, alongZ = step.z != 0f;
            // Exactly one of x and z may change. Both would be a diagonal, neither a step of
            // length zero.
            Assert.True(alongX ^ alongZ, $"step {i} is not along one axis: {step}");
            float length = alongX ? MathF.Abs(step.x) : step.z;
            if (i > 1) Assert.InRange(length, 9.5f, 18f); // the first one is the fixed 14

            int dir = alongX ? MathF.Sign(step.x) : 0;
            // After a left step sideways is -1, so a right step (dir 1) would equal -sideways and
            // fail. Another left step passes.
            if (dir != 0) Assert.NotEqual(-sideways, dir);
            // A forward step resets this to 0, so left, forward, right is allowed.
            sideways = dir;
        }
        Assert.Equal(14f, points[1].z);
    }

    [Fact]
    public void The_two_draws_at_creation_never_fold_the_third_segment_back_onto_the_second() =>
        // From a side start the creation's two draws could go side, forward, other side in one step.
        ForAnySeed(200, seed =>
        {
            var scene = PlayScene.Load(seed);
            scene.Advance();
            var p = scene.Road.listPointActive;
            var second = p[1] - p[0];
            var third = p[2] - p[1];
            // The product is negative only when both segments run sideways in opposite directions:
            // -12 and 10 give -120, while a forward segment has x = 0 and gives 0.
            Assert.False(second.x * third.x < 0f, $"{second} then {third}");
        });

    [Fact]
    public void RandTurn_follows_its_table()
    {
        // One draw per call; from a side direction half the draws go forward, from forward a third each way.
        var scene = PlayScene.Load(5);
        var road = scene.Road;
        var counts = new Dictionary<(RoadControl.turn, RoadControl.turn), int>();
        for (int i = 0; i < 6000; i++)
        {
            // Read before the draw, since RandTurn replaces Turn and its odds depend on the old
            // value.
            var before = road.Turn;
            road.RandTurn();
            var key = (before, road.Turn);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        Assert.False(counts.ContainsKey((RoadControl.turn.left, RoadControl.turn.right)));
        Assert.False(counts.ContainsKey((RoadControl.turn.right, RoadControl.turn.left)));
        // Shares are taken out of the draws that started from forward, not out of all 6000. At
        // about three draws in seven that leaves some 2,570, enough for a third to stay well
        // within 0.28 to 0.39.
        int fromForward = 0;
        foreach (var kv in counts) if (kv.Key.Item1 == RoadControl.turn.forward) fromForward += kv.Value;
        foreach (var to in new[] { RoadControl.turn.left, RoadControl.turn.right, RoadControl.turn.forward })
            Assert.InRange(counts.GetValueOrDefault((RoadControl.turn.forward, to)) / (float)fromForward, 0.28f, 0.39f);
    }

    [Fact]
    public void After_the_third_call_the_window_holds_three_points_two_blocks_four_pieces_three_branches() =>
        ForAnySeed(15, seed =>
        {
            var scene = PlayScene.Load(seed);
            var road = scene.Road;
            for (int call = 1; call <= 40; call++)
            {
                scene.Advance(70);
                // The window is still filling during the first two calls. The opening road has two
                // pieces and one branch, so those calls bring it to four and three; from the third
                // on, each call adds one and drops one.
                if (call < 3) continue;
                var sizes = (road.listPointActive.Count, road.listType.Count, road.listBlock.Count,
                    road.listRoadActive.Count, road.listBonusActive.Count, road.listBlockBonus.Count);
                Assert.True(sizes == (3, 3, 2, 4, 3, 3), $"call {call}: points, types, blocks, pieces, branches, branch blocks {sizes}");
            }
        });

    [Fact]
    public void The_first_two_calls_sink_nothing_and_each_later_call_sinks_one_piece_one_branch_one_branch_block()
    {
        var scene = PlayScene.Load(3);
        var road = scene.Road;
        for (int call = 1; call <= 12; call++)
        {
            // The oldest entries are held before the call, because a call that sinks them also
            // removes them from the active lists.
            var piece = road.listRoadActive[0];
            var branch = road.listBonusActive[0];
            var branchBlock = road.listBlockBonus[0];
            int pieces = road.listRoadActive.Count, branches = road.listBonusActive.Count;

            scene.Advance();
            bool sinks = call >= 3;
            Assert.Equal(!sinks, road.listRoadActive.Contains(piece));
            Assert.Equal(!sinks, road.listBonusActive.Contains(branch));
            Assert.Equal(!sinks, road.listBlockBonus.Contains(branchBlock));
            // One added by every call.
            Assert.Equal(pieces + (sinks ? 0 : 1), road.listRoadActive.Count);
            Assert.Equal(branches + (sinks ? 0 : 1), road.listBonusActive.Count);

            // Removal from the active lists is immediate, but the sinking takes frames. Heights
            // and pools are checked only after it has ended.
            CleanEngine.Frames(70);
            if (!sinks) continue;
            Assert.Equal(-8f, piece.position.y);
            Assert.Equal(-8f, branch.position.y);
            Assert.Equal(-8f, branchBlock.transform.position.y);
            // Main pieces and branches return to the same pool, while the branch block goes to the
            // blocks' own.
            Assert.Contains(piece, road.listRoadDisable);
            Assert.Contains(branch, road.listRoadDisable);
            // The block has sunk to -8, deeper than the -3 at which a new block waits, so its next
            // use must set the height again.
            Assert.Contains(branchBlock, scene.Blocks.listBlock);
        }
    }

    [Fact]
    public void New_stretches_wait_sunk_and_rise_with_the_next_call()
    {
        var scene = PlayScene.Load(8);
        var road = scene.Road;
        scene.Advance(70);
        scene.Advance(70);
        var newest = road.listRoadActive[^1];
        var newestBranch = road.listBonusActive[^1];
        var block = road.listBlock[^1];
        var branchBlock = road.listBlockBonus[^1];
        // Pieces wait at -8 and blocks at -3. The next call raises them to 0 and 2.4, within 45
        // frames.
        Assert.Equal(-8f, newest.position.y);
        Assert.Equal(-8f, newestBranch.position.y);
        Assert.Equal(-3f, block.transform.position.y);
        Assert.Equal(-3f, branchBlock.transform.position.y);

        scene.Advance(45);
        Assert.Equal(0f, newest.position.y);
        Assert.Equal(0f, newestBranch.position.y);
        Assert.Equal(2.4f, block.transform.position.y);
        Assert.Equal(2.4f, branchBlock.transform.position.y);
    }

    [Fact]
    public void The_end_position_and_material_name_the_junction_just_reached()
    {
        var scene = PlayScene.Load(11);
        var road = scene.Road;
        for (int i = 0; i < 5; i++)
        {
            scene.Advance(70);
            // After a call the ball rolls towards listPointActive[0]; the branch at that junction has its block
            // 4 from it, and the continuation's block is listBlock[0].
            var junction = road.listPointActive[0];
            var end = road.GetEndPos();
            // A branch leaves along one axis, so one of the two differences is 0 and the sum is
            // the plain distance. For a junction at (-12, 0, 14) with a forward branch the block
            // is at z = 18: 0 + 4.
            Assert.Equal(4f, MathF.Abs(end.x - junction.x) + MathF.Abs(end.z - junction.z), 4);
            // Must be the very material the block draws with, not one of equal colour.
            Assert.Same(road.listBlock[0].GetComponent<MeshRenderer>()!.material, road.GetEndMat());
        }
    }

    [Fact]
    public void After_warm_up_the_road_runs_on_without_making_objects_and_pools_are_never_switched_off() =>
        ForAnySeed(8, seed =>
        {
            var scene = PlayScene.Load(seed);
            var road = scene.Road;
            // Eight calls bring the window and the pools to their full size. From then on what
            // sinks has to cover what is laid, so the count may not move over the next 200.
            for (int i = 0; i < 8; i++) scene.Advance(70);
            int objects = SceneManager.CountObjects();
            for (int i = 0; i < 200; i++) scene.Advance(70);
            Assert.Equal(objects, SceneManager.CountObjects());

            foreach (var p in road.listRoadDisable)
            {
                // Returned pieces stay switched on and simply rest out of sight at their sunk
                // height, unlike the spares made at wake, which wait switched off.
                Assert.True(p.activeSelf);
                Assert.Equal(-8f, p.position.y);
            }
            foreach (var b in scene.Blocks.listBlock) Assert.True(b.gameObject.activeSelf);
            foreach (var a in scene.Arrows.listArrowDisable)
            {
                Assert.True(a.gameObject.activeSelf);
                Assert.Equal(-5.5f, a.transform.position.y);
            }
        });
}
