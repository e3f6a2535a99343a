/*
 * Checks how BrelvoLogicManager picks the level and its target score, and how it trims its list of
 * blocks as the score rises, up to the request for the clear screen. Most tests build a Fixture,
 * which resets the engine, may store a level, puts up a minimal MainCanvas and only then runs
 * init. They set the score by hand, call RefershNear2EndBlock and compare the manager's list with
 * the one Blocks returned. The manager, the canvas and PlayerPrefs are reached through statics, so
 * each test has to start from a reset. The last test loads a whole play scene instead, to see the
 * road fill the list.
 */
using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Progression;
using Crossroll.Tests.Support;
using Crossroll.Track;
using Crossroll.UI;

namespace Crossroll.Tests.Progression;

public class LevelProgressionTests
{
    /// <summary>The progression with a stand-in screen registry: the display's score and the clear screen's request.</summary>
    sealed class Fixture
    {
        public BrelvoLogicManager Logic { get; }
        public InGameScript InGame { get; }
        public int ClearRequests;

        /// <summary>
        /// The order matters: the reset comes first so it cannot undo what follows, and the level
        /// is stored before init so that the manager starts with it. A null level leaves the key
        /// absent, as on a fresh install.
        /// </summary>
        public Fixture(int? storedLevel = null)
        {
            CleanEngine.Reset();
            if (storedLevel is { } level) PlayerPrefs.SetInt("CurrPlayLevelKey", level);
            // Kept switched off: only the fields and the clear request are used, no screen wakes up.
            var ui = new SceneObject("ui");
            ui.SetActive(false);
            var canvas = ui.AddComponent<MainCanvas>();
            MainCanvas.mainCanvas = canvas;
            canvas.inGameScript = InGame = ui.AddComponent<InGameScript>();
            canvas.clearScript = ui.AddComponent<ClearScript>();
            canvas.faderScript = ui.AddComponent<FaderControl>();
            GameEvents.LevelCleared += _ => ClearRequests++;
            Logic = BrelvoLogicManager.Instance;
            Logic.init();
        }

        public int Score { set => InGame.scoreInt = value; }
    }

    /// <summary>
    /// The least a block needs here: a renderer, the unit, and a child object whose active state
    /// shows whether the block is marked as part of the last junction.
    /// </summary>
    static readonly Template BlockTemplate = new("block", root =>
    {
        root.AddComponent<MeshRenderer>();
        var unit = root.AddComponent<BlockUnit>();
        unit.endPos = new SceneObject("end", root);
    });

    /// <summary>
    /// Adds n blocks to the manager and returns them in a list of its own, so a test can still name
    /// the blocks that the manager has dropped.
    /// </summary>
    static List<BlockUnit> Blocks(BrelvoLogicManager logic, int n)
    {
        var list = new List<BlockUnit>();
        for (int i = 0; i < n; i++)
        {
            var b = BlockTemplate.Instantiate<BlockUnit>();
            // The mark starts switched off, so a mark seen later was set by the call under test.
            b.SetEndFlg(false);
            logic.Add2MyBlockList(b);
            list.Add(b);
        }
        return list;
    }

    [Fact]
    public void A_fresh_install_starts_at_level_one_with_fifty_targets_three_apart()
    {
        var f = new Fixture();
        Assert.Equal(1, f.Logic.CurrPlayLevel);
        Assert.Equal(3, f.Logic.GetCurrLevelNeedScore());
        Assert.Equal(50, f.Logic.levelScoreList.Count);
        for (int i = 0; i < 50; i++) Assert.Equal(3 * (i + 1), f.Logic.levelScoreList[i]);
        // Reading the level must not write it: the key stays absent until a level is set.
        Assert.False(PlayerPrefs.HasKey("CurrPlayLevelKey"));
    }

    /// <summary>
    /// The target is three points a level, so level 7 needs 21. Past level 50 the number is kept
    /// but the target becomes int.MaxValue, which leaves the level without a practical end.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 3)]
    [InlineData(7, 7, 21)]
    [InlineData(50, 50, 150)]
    [InlineData(51, 51, int.MaxValue)]
    [InlineData(77, 77, int.MaxValue)]
    [InlineData(0, 1, 3)]     // never written by the game: plays as level 1 instead of reading target -1
    [InlineData(-4, 1, 3)]
    public void The_stored_level_decides_the_level_and_its_target(int stored, int level, int target)
    {
        var f = new Fixture(stored);
        Assert.Equal(level, f.Logic.CurrPlayLevel);
        Assert.Equal(target, f.Logic.GetCurrLevelNeedScore());
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(50, 50)]
    [InlineData(51, 1)]
    public void Setting_the_level_stores_it_and_the_one_after_the_last_wraps_to_one(int value, int expected)
    {
        // The wrap belongs to the setter: setting 51 stores 1, while a 51 already in the
        // preferences is read back as 51.
        var f = new Fixture();
        f.Logic.CurrPlayLevel = value;
        Assert.Equal(expected, f.Logic.CurrPlayLevel);
        Assert.Equal(expected, PlayerPrefs.GetInt("CurrPlayLevelKey", -1));
        Assert.True(f.Logic.isLastLevelNum(51));
        Assert.False(f.Logic.isLastLevelNum(50));
    }

    /// <summary>
    /// Level 4 needs 12 points: 11 means the next junction is the last, and 12 ends the level. The
    /// two answers are not true together, and level 60 gives neither because its target is
    /// int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(1, 2, true, false)]
    [InlineData(1, 3, false, true)]
    [InlineData(1, 1, false, false)]
    [InlineData(4, 11, true, false)]
    [InlineData(4, 12, false, true)]
    [InlineData(60, 5, false, false)]
    public void One_point_short_is_the_last_junction_and_the_target_ends_the_level(int level, int score, bool willEnd, bool ends)
    {
        var f = new Fixture(level);
        f.Score = score;
        Assert.Equal(willEnd, f.Logic.willBeEndLevel());
        Assert.Equal(ends, f.Logic.isEndLevel());
    }

    [Fact]
    public void Blocks_are_named_by_the_number_of_entries_present_so_names_repeat_after_trimming()
    {
        var f = new Fixture();
        var blocks = Blocks(f.Logic, 3);
        Assert.Equal(new[] { "0_block", "1_block", "2_block" }, blocks.ConvertAll(b => b.name));
        // Two entries remain after this, so the next block is named 2_block although a block of
        // that name is still in the list.
        f.Logic.RemoveTopMyBlockList();
        var more = Blocks(f.Logic, 1);
        Assert.Equal("2_block", more[0].name);
    }

    [Fact]
    public void Level_one_drops_one_block_then_two_marks_the_last_junction_then_asks_for_the_clear_screen()
    {
        // The target is 3. The first point drops block 0, the second drops 1 and 2 and marks 3 and
        // 4, and the third drops 3 and 4 and asks for the clear screen.
        var f = new Fixture();
        var blocks = Blocks(f.Logic, 7);

        f.Score = 1;
        f.Logic.RefershNear2EndBlock();
        Assert.Equal(blocks.GetRange(1, 6), f.Logic.myBlockList);
        Assert.All(blocks, b => Assert.False(b.endPos.activeSelf));

        f.Score = 2;
        f.Logic.RefershNear2EndBlock();
        Assert.Equal(blocks.GetRange(3, 4), f.Logic.myBlockList);
        for (int i = 0; i < 7; i++) Assert.Equal(i == 3 || i == 4, blocks[i].endPos.activeSelf);
        Assert.Equal(0, f.ClearRequests);

        f.Score = 3;
        f.Logic.RefershNear2EndBlock();
        Assert.Equal(blocks.GetRange(5, 2), f.Logic.myBlockList);
        Assert.Equal(1, f.ClearRequests);
    }

    [Theory]
    [InlineData(4, 2)]
    [InlineData(5, 3)]
    public void The_last_junction_is_marked_only_while_more_than_two_blocks_remain(int blocksBefore, int left)
    {
        var f = new Fixture(2);
        var blocks = Blocks(f.Logic, blocksBefore);
        // With the first removal out of the way, the call drops two blocks. Level 2 needs 6
        // points, so a score of 5 is one short: 4 blocks leave 2 and no mark, 5 leave 3 and the
        // first two are marked.
        f.Logic.isFirstRemove = false;
        f.Score = 5;
        f.Logic.RefershNear2EndBlock();
        Assert.Equal(left, f.Logic.myBlockList.Count);
        Assert.Equal(left > 2, f.Logic.myBlockList[0].endPos.activeSelf);
        Assert.Equal(left > 2, f.Logic.myBlockList[1].endPos.activeSelf);
        Assert.Equal(0, f.ClearRequests);
        Assert.All(blocks.GetRange(0, 2), b => Assert.False(b.endPos.activeSelf));
    }

    [Fact]
    public void A_new_road_empties_the_list_and_the_next_first_point_drops_one_block_again()
    {
        var f = new Fixture(5);
        Blocks(f.Logic, 5);
        f.Score = 1;
        f.Logic.RefershNear2EndBlock();
        Assert.False(f.Logic.isFirstRemove);

        // False keeps the four blocks left after the first drop. True empties the list and sets
        // isFirstRemove again, so names restart at 0 and the next call drops one block, not two.
        f.Logic.NewLevelClearData(false);
        Assert.Equal(4, f.Logic.myBlockList.Count);

        f.Logic.NewLevelClearData(true);
        Assert.Empty(f.Logic.myBlockList);
        Assert.True(f.Logic.isFirstRemove);
        var blocks = Blocks(f.Logic, 3);
        Assert.Equal("0_block", blocks[0].name);
        f.Logic.RefershNear2EndBlock();
        Assert.Equal(2, f.Logic.myBlockList.Count);
    }

    [Fact]
    public void The_pointer_over_a_ui_graphic_that_takes_hits_counts_as_over_the_ui()
    {
        var f = new Fixture();
        var ui = new SceneObject("hud");
        ui.AddComponent<Canvas>();
        var panel = new SceneObject("panel", ui);
        var el = panel.AddComponent<UIElement>();
        el.SetAnchor(0.5f, 0.5f);
        el.sizeDelta = new Vec2(100, 100);
        panel.AddComponent<UIImage>();

        // The panel is 100 by 100 around the centre. (270, 480) is the middle of a 540 by 960 view
        // and (20, 20) lies near a corner, outside the panel. A queued event takes effect only
        // once a frame has run.
        Input.Queue(new Input.Event(Input.EventKind.PointerMove, 270, 480));
        CleanEngine.Frame();
        Assert.True(f.Logic.IsPointerOverUIElement());
        Input.Queue(new Input.Event(Input.EventKind.PointerMove, 20, 20));
        CleanEngine.Frame();
        Assert.False(f.Logic.IsPointerOverUIElement());
    }

    [Fact]
    public void The_road_hands_its_blocks_over_in_order_segment_first_then_its_branch()
    {
        var scene = PlayScene.Load();
        var logic = BrelvoLogicManager.Instance;
        var road = scene.Road;
        Assert.Equal(new[] { road.listBlock[0], road.listBlock[1], road.listBlockBonus[0] }, logic.myBlockList);
        Assert.Equal(new[] { "0_block", "1_block", "2_block" }, logic.myBlockList.ConvertAll(b => b.name));
        // Each advance adds the segment's block and then its branch's, so they are the last two
        // entries in that order.
        scene.Advance();
        Assert.Same(road.listBlock[^1], logic.myBlockList[^2]);
        Assert.Same(road.listBlockBonus[^1], logic.myBlockList[^1]);
    }
}
