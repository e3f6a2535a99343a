/*
 * Checks the junction arrows: which two ways each one offers, where its mark and connector sit,
 * how arrows rise, sink and return to the pool, and when a tap swings them. Tests load a
 * PlayScene, call Advance or SetNewArrow to place an arrow, then read the state of scene.Arrows
 * and its currentArrow. Input goes through the engine: Tap queues pointer events, and the next
 * CleanEngine.Frame acts on them. The logical direction (isDirect0, GetDirect) flips at once while
 * the visible parts turn over several frames, so the tests check the two separately.
 * MainState.state is static, and swing tests need it set to Ingame, which Playing does.
 */
using Crossroll.Audio;
using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Player;
using Crossroll.Tests.Support;

namespace Crossroll.Tests.Player;

public class ArrowTests
{
    /// <summary>
    /// Euler angles, not direction vectors. The connector lies along local -x, so a yaw of 0 points
    /// left, 90 turns it to +z (forward) and 180 points it right.
    /// </summary>
    static readonly Vec3 Left = new(0, 0, 0), Right = new(0, 180, 0), Forward = new(0, 90, 0);

    /// <summary>
    /// The road comes from p1, meets the junction at p2 and goes on to p3. The mark belongs on the
    /// one side of p2 that has neither the incoming road nor either offered way. In "D turning
    /// right" the road arrives from behind and the ways are forward and right, so the mark goes
    /// left.
    /// </summary>
    public static TheoryData<string, Vec3, Vec3, Vec3, Vec3, Vec3> Rows => new()
    {
        // row, p1, p2, p3, listDirect[1], side of the mark
        { "A leftwards", new(0, 0, 14), new(-12, 0, 14), new(-24, 0, 14), Left, Vec3.back },
        { "A rightwards", new(0, 0, 14), new(12, 0, 14), new(24, 0, 14), Right, Vec3.back },
        { "B", new(0, 0, 0), new(0, 0, 14), new(0, 0, 27), Left, Vec3.right },
        { "C from the left", new(0, 0, 14), new(12, 0, 14), new(12, 0, 30), Right, Vec3.back },
        { "C from the right", new(0, 0, 14), new(-12, 0, 14), new(-12, 0, 30), Left, Vec3.back },
        { "D turning right", new(0, 0, 0), new(0, 0, 14), new(12, 0, 14), Right, Vec3.left },
        { "D turning left", new(0, 0, 0), new(0, 0, 14), new(-12, 0, 14), Left, Vec3.right },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void The_arrow_offers_the_continuation_and_the_branch_with_its_mark_on_the_free_side(string row, Vec3 p1, Vec3 p2, Vec3 p3, Vec3 side, Vec3 markSide)
    {
        // The length of the row's name serves as the seed, so each row repeats the same random
        // starting way from run to run.
        var scene = PlayScene.Load(row.Length);
        var arrows = scene.Arrows;
        arrows.SetNewArrow(p1, p2, p3);
        var unit = arrows.currentArrow!;

        // Index 0 is Forward in every row, even in the A rows where the road itself goes on
        // sideways. So isDirect0 means "points forward", not "points along the road".
        Assert.Equal(Forward, arrows.listDirect[0]);
        Assert.Equal(side, arrows.listDirect[1]);
        Assert.Equal(new Vec3(markSide.x * arrows.f, 2.81f, markSide.z * arrows.f), unit.arrow.localPosition);
        // Either way may be picked at the start, so the expected angle follows isDirect0 instead
        // of being fixed per row. The arrow and the connector's pivot must agree with it.
        var shown = arrows.isDirect0 ? Forward : side;
        Assert.Equal(shown, unit.arrow.localEulerAngles);
        Assert.Equal(shown, unit.roadR.localEulerAngles);
        // The mark's ledge lies on the same free side: from the junction's side out past the mark's middle.
        var s = unit.stand.localPosition;
        var size = unit.stand.localScale;
        // Projects the ledge onto the mark's side, so one formula serves all sides. The size needs
        // the absolute value because markSide may be negative: for Vec3.back, a position of z = -4
        // gives along = 4, and a depth of 2 gives reach = 2, not -2.
        float along = s.x * markSide.x + s.z * markSide.z, reach = MathF.Abs(size.x * markSide.x + size.z * markSide.z);
        // The inner edge (centre minus half the reach) touches the road's edge, half a road width
        // from the junction. A gap or an overlap would fail here.
        Assert.Equal(0.5f * GameDefine.roadWidth, along - 0.5f * reach, 3);
        Assert.True(along + 0.5f * reach > arrows.f);
        Vec3 expectedWay = arrows.isDirect0 ? Vec3.forward : side == Left ? Vec3.left : Vec3.right;
        Assert.Equal(expectedWay, arrows.GetDirect());
    }

    /// <summary>
    /// Follows one arrow from live, through a flash, to passed. The checks right after Flash and
    /// after the second Advance run no frame first, so those changes must happen inside the calls.
    /// </summary>
    [Fact]
    public void The_arrow_ahead_is_marked_in_its_own_colour_and_dims_at_once_when_the_ball_reaches_it_and_a_tap_lights_it()
    {
        var scene = PlayScene.Load(5);
        var arrows = scene.Arrows;
        scene.Advance();
        var first = arrows.currentArrow!;
        CleanEngine.Frame();
        Assert.Equal(Palette.ArrowLive, first.markMat.GetColor(Material.Color));
        Assert.Equal(Vec3.one, first.glow.localScale);
        Assert.True(first.glowRenderer.grow > 0f);
        Assert.True(first.glowMat.GetColor(Material.Color).a > 0.2f);

        first.Flash();
        Assert.NotEqual(Palette.ArrowLive, first.markMat.GetColor(Material.Color));
        // Twenty frames are enough for the flash to fade back to the live colour.
        CleanEngine.Frames(20);
        Assert.Equal(Palette.ArrowLive, first.markMat.GetColor(Material.Color));

        // Advancing makes the next arrow current. The old one must already be dimmed and its glow
        // scaled to nothing before any frame runs.
        scene.Advance();
        Assert.NotSame(first, arrows.currentArrow);
        Assert.Equal(Palette.ArrowPassed, first.markMat.GetColor(Material.Color));
        Assert.Equal(Vec3.zero, first.glow.localScale);
        Assert.True(arrows.currentArrow!.live);
    }

    /// <summary>
    /// With an even choice, 400 placements give a mean of 200 and a standard deviation of 10, so
    /// 160 to 240 allows four deviations on either side.
    /// </summary>
    [Fact]
    public void The_starting_way_is_the_continuation_or_the_branch_about_half_the_time_each()
    {
        var scene = PlayScene.Load(4);
        int direct0 = 0;
        for (int i = 0; i < 400; i++)
        {
            scene.Arrows.SetNewArrow(new Vec3(0, 0, 0), new Vec3(0, 0, 14), new Vec3(0, 0, 27));
            if (scene.Arrows.isDirect0) direct0++;
        }
        Assert.InRange(direct0, 160, 240);
    }

    [Fact]
    public void The_connector_bridges_the_gap_between_the_junction_and_the_way_it_points_to()
    {
        var scene = PlayScene.Load();
        scene.Advance();
        CleanEngine.Frame();
        var unit = scene.Arrows.currentArrow!;
        // The connector is 3 long and centred 2.25 out, so it spans 2.25 - 1.5 = 0.75 to 2.25 +
        // 1.5 = 3.75 from the junction along local -x.
        Assert.Equal(new Vec3(3, 4, 1.5f), unit.road.localScale);
        Assert.Equal(new Vec3(-2.25f, 0, 0), unit.road.localPosition);
        // Turned forward, it covers 0.75 to 3.75 ahead of the junction.
        unit.roadR.localEulerAngles = Forward;
        // Taken relative to the unit, because the junction itself is not at the world origin. The
        // small tolerance absorbs rounding in the rotation.
        var centre = unit.road.position - unit.transform.position;
        Assert.True((centre - new Vec3(0, 0, 2.25f)).magnitude < 1e-4f, centre.ToString());
    }

    [Fact]
    public void The_first_arrow_stands_at_once_later_ones_rise_from_below_in_half_a_second_and_old_ones_sink_to_the_pool()
    {
        var scene = PlayScene.Load(6);
        var road = scene.Road;
        var arrows = scene.Arrows;

        scene.Advance();
        var first = arrows.currentArrow!;
        // No frame has run since Advance, so a first arrow that rose like the later ones would
        // still be below ground here.
        Assert.Equal(new Vec3(0, 0, 14), first.transform.position);

        // Read before advancing, because Advance moves the road's point list on. This point is
        // where the second arrow will stand.
        var junction = road.listPointActive[1];
        scene.Advance();
        var second = arrows.currentArrow!;
        Assert.NotSame(first, second);
        Assert.Equal(new Vec3(junction.x, -5.5f, junction.z), second.transform.position);
        CleanEngine.Frames(15);
        // After 15 frames (a quarter of a second) the arrow must have left the bottom but not yet
        // reached the top. The 18 further frames bring it to 0.55 s, just past the half second.
        Assert.InRange(second.transform.position.y, -5.5f + 0.01f, -0.01f);
        CleanEngine.Frames(18);
        Assert.Equal(new Vec3(junction.x, 0, junction.z), second.transform.position);

        // Two stand; placing a third sinks the first over a second and pools it.
        scene.Advance();
        // The first arrow leaves the active list at once but joins the pool only after it has
        // sunk, so during that second it is in neither list. The newest arrow is not in
        // listArrowActive either, which holds only the second.
        Assert.DoesNotContain(first, arrows.listArrowDisable);
        Assert.Equal(new[] { second }, arrows.listArrowActive);
        CleanEngine.Frames(65);
        Assert.Equal(-5.5f, first.transform.position.y);
        Assert.Equal(new[] { first }, arrows.listArrowDisable);
        // A pooled arrow stays active and is merely out of sight below the road.
        Assert.True(first.gameObject.activeSelf);
    }

    /// <summary>
    /// Queues a full press without running a frame, so nothing reacts until the caller steps the
    /// engine. The default point is clear of the button that one test puts in a corner.
    /// </summary>
    static void Tap(float x = 270f, float y = 720f)
    {
        Input.Queue(new Input.Event(Input.EventKind.PointerMove, x, y));
        Input.Queue(new Input.Event(Input.EventKind.PointerDown, x, y));
        Input.Queue(new Input.Event(Input.EventKind.PointerUp, x, y));
    }

    /// <summary>
    /// Advance comes first so that an arrow stands at the junction. Without it there would be no
    /// currentArrow for a tap to swing.
    /// </summary>
    static PlayScene Playing(int seed = 2)
    {
        var scene = PlayScene.Load(seed);
        scene.Advance();
        MainState.state = MainState.State.Ingame;
        return scene;
    }

    /// <summary>
    /// Three taps: the first swings the arrow, the second lands during the swing and is dropped,
    /// the third swings it back. The sound count tells a dropped tap from one that was accepted.
    /// </summary>
    [Fact]
    public void A_tap_swings_the_arrow_the_direction_changes_at_the_tap_and_a_tap_during_the_swing_changes_nothing()
    {
        var scene = Playing();
        var arrows = scene.Arrows;
        var unit = arrows.currentArrow!;
        bool was = arrows.isDirect0;
        var before = arrows.GetDirect();
        var from = arrows.listDirect[was ? 0 : 1];
        var to = arrows.listDirect[was ? 1 : 0];

        Tap();
        CleanEngine.Frame();
        Assert.True(unit.roting);
        Assert.Equal(!was, arrows.isDirect0);
        Assert.NotEqual(before, arrows.GetDirect());
        Assert.Equal(1, scene.Plays(TypeAudio.SoundDown));
        // One frame into the swing the connector is at neither end angle, although GetDirect
        // already gives the new way.
        var midway = unit.roadR.localEulerAngles;
        Assert.NotEqual(from, midway);
        Assert.NotEqual(to, midway);

        Tap();
        CleanEngine.Frame();
        Assert.Equal(!was, arrows.isDirect0);
        Assert.Equal(1, scene.Plays(TypeAudio.SoundDown));

        // Lets the swing finish, since a tap is accepted again only once roting is false.
        CleanEngine.Frames(15);
        Assert.False(unit.roting);
        Assert.Equal(to, unit.roadR.localEulerAngles);
        Assert.Equal(to, unit.arrow.localEulerAngles);

        Tap();
        CleanEngine.Frame();
        Assert.Equal(was, arrows.isDirect0);
        Assert.Equal(before, arrows.GetDirect());
        Assert.Equal(2, scene.Plays(TypeAudio.SoundDown));
    }

    [Theory]
    [InlineData(MainState.State.Home, false)]
    [InlineData(MainState.State.Pause, false)]
    [InlineData(MainState.State.Waiting, false)]
    [InlineData(MainState.State.GameOver, false)]
    [InlineData(MainState.State.Ingame, true)]
    public void Taps_swing_only_while_in_game_and_not_after_a_wrong_turn(MainState.State state, bool swings)
    {
        foreach (bool gameOver in new[] { false, true })
        {
            // A fresh scene for each pass, so the sound count starts at zero and no swing carries
            // over. The state is set after Playing, which would otherwise overwrite it with
            // Ingame.
            var scene = Playing();
            var arrows = scene.Arrows;
            MainState.state = state;
            arrows.isGameOver = gameOver;
            bool was = arrows.isDirect0;
            Tap();
            CleanEngine.Frame();
            bool expected = swings && !gameOver;
            Assert.Equal(expected ? !was : was, arrows.isDirect0);
            Assert.Equal(expected ? 1 : 0, scene.Plays(TypeAudio.SoundDown));
        }
    }

    [Fact]
    public void A_press_on_a_button_works_the_button_only_and_any_other_press_swings_the_arrow()
    {
        var scene = Playing();
        var arrows = scene.Arrows;
        var ui = new SceneObject("ui");
        ui.AddComponent<Canvas>();
        var buttonObj = new SceneObject("pause", ui);
        var el = buttonObj.AddComponent<UIElement>();
        // Anchor and pivot both at (1, 1) fix the 100 by 100 button into one corner of the canvas,
        // away from Tap's default point.
        el.SetAnchor(1f, 1f);
        el.pivot = new Vec2(1f, 1f);
        el.sizeDelta = new Vec2(100, 100);
        buttonObj.AddComponent<UIImage>();
        var button = buttonObj.AddComponent<UIButton>();
        int clicks = 0;
        button.onClick.Add(() => clicks++);
        CleanEngine.Frame();

        bool was = arrows.isDirect0;
        var p = el.ScreenCenter();
        Tap(p.x, p.y);
        CleanEngine.Frame();
        // The press must reach the button and go no further: one click, no change of direction and
        // no swing sound.
        Assert.Equal(1, clicks);
        Assert.Equal(was, arrows.isDirect0);
        Assert.Equal(0, scene.Plays(TypeAudio.SoundDown));

        Tap(270f, 720f);
        CleanEngine.Frame();
        Assert.Equal(1, clicks);
        Assert.Equal(!was, arrows.isDirect0);
        Assert.Equal(1, scene.Plays(TypeAudio.SoundDown));
    }

    [Fact]
    public void A_requested_swing_works_like_a_tap()
    {
        var scene = Playing();
        var arrows = scene.Arrows;
        bool was = arrows.isDirect0;
        // BallRun.Steer swings arrows through this same call. It takes effect without a frame, and
        // a second call during the swing is ignored just as a tap is.
        arrows.RotateArrowManue();
        Assert.Equal(!was, arrows.isDirect0);
        Assert.True(arrows.currentArrow!.roting);
        arrows.RotateArrowManue();
        Assert.Equal(!was, arrows.isDirect0);
        Assert.Equal(1, scene.Plays(TypeAudio.SoundDown));
    }
}
