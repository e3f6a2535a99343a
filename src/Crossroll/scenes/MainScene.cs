using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Player;
using Crossroll.Track;

namespace Crossroll.Scenes;

/// <summary>
/// The play scene "MainScene". The registry comes first and every link is set while the scene is being built,
/// because the road builds its first stretch at creation and the ball then places itself on it.
/// </summary>
public static partial class MainScene
{
    // ---- tuning ----

    /// <summary>Segments built beyond the first one; the rest of the game relies on 1.</summary>
    public const int FirstRoads = 1;
    // Forward, not a side: the road redraws its turn twice at creation, and from a side direction the two draws
    // could pass through forward to the opposite side and fold the third segment back onto the second.
    public const RoadControl.turn FirstTurn = RoadControl.turn.forward;

    // Junction blocks: thin slabs standing across the road top.
    public const float BlockTall = 1f;
    public const float BlockWidth = 0.2f;
    public const float BlockSize = 1.2f;
    // End-of-level marker: a chequered flag hovering just over its block, in world units.
    public const float EndMarkerWidth = 1.3f;
    public const float EndMarkerHeight = 0.9f;
    public const float EndMarkerGap = 0.15f;

    // Arrows: the mark stands beside the junction, on its free side, on a ledge joined to it.
    public const float ArrowMarkDistance = 2.4f;
    public const float ArrowMarkLength = 2f;
    public const float ArrowMarkBreadth = 1.6f;
    public const float ArrowSwingTime = 0.18f;

    // Bursts: twelve pieces as big as a block at first, flying out for a short moment.
    public const float BurstDuration = 0.45f;
    public const float BurstSpeedMin = 1.5f;
    public const float BurstSpeedMax = 3.5f;
    public static readonly Vec3 BurstScale = new(BlockSize, BlockTall, 0.2f);

    // Background: far behind the road, inside the camera's view; the columns split right of centre.
    public const float BackgroundDepth = 300f;
    public const float BackgroundEdge = 0.2f;

    // Spare copies each pool makes at wake, switched off until play takes them, so no frame of play makes one: the
    // most a run was seen to have out at once over long autoplayed runs of many seeds and skills (a new scene's road
    // takes some at once), and for the bursts one more, for a block's burst beside the ball's.
    public const int SpareRoadPieces = 9;
    public const int SpareBlocks = 7;
    public const int SpareArrows = 3;
    public const int SpareBursts = 2;

    static readonly Template RoadPiece = new("road", BuildRoadPiece);
    static readonly Template Block = new("block", BuildBlock);
    static readonly Template Arrow = new("arrow", BuildArrow);
    static readonly Template Burst = new("boom", BuildBurst);

    // How far behind the ball the start pad reaches (negative z).
    const float StartPadBack = -2.25f;

    public static void Build()
    {
        var registry = new SceneObject("MainObjControl").AddComponent<MainObjControl>();

        var blocks = new SceneObject("ColorBlockControl").AddComponent<ColorBlockControl>();
        blocks.blockTemplate = Block;
        blocks.tall = BlockTall;
        blocks.width = BlockWidth;
        blocks.size = BlockSize;
        blocks.spareBlocks = SpareBlocks;

        var arrows = new SceneObject("ArrowControl").AddComponent<ArrowControl>();
        arrows.arrowTemplate = Arrow;
        arrows.f = ArrowMarkDistance;
        arrows.spareArrows = SpareArrows;

        var booms = new SceneObject("BoomControl").AddComponent<BoomControl>();
        booms.boomTemplate = Burst;
        booms.spareBursts = SpareBursts;

        registry.boomControl = booms;
        registry.colorBlockCrt = blocks;
        registry.arrowCrt = arrows;

        var road = new SceneObject("RoadControl").AddComponent<RoadControl>();
        road.roadTemplate = RoadPiece;
        road.firstRoads = FirstRoads;
        road.sparePieces = SpareRoadPieces;
        road.Turn = FirstTurn;
        registry.roadCrt = road;

        BuildStartPad();

        var camera = BuildCamera();
        BuildBackground(camera);
        registry.camCrt = camera.GetComponent<CameraController>()!;

        registry.playerCrt = BuildBall();
    }

    // The first road piece begins 3.75 units out, like every piece; the ball starts on the origin, so a pad of
    // road fills the stretch behind it (the place a junction's connector takes elsewhere).
    static void BuildStartPad()
    {
        var pad = new SceneObject("StartPad")
        {
            localPosition = new Vec3(0f, 0f, (StartPadBack + GameDefine.roadDistance + GameDefine.roadWidth * 0.5f) * 0.5f),
            localScale = new Vec3(GameDefine.roadWidth, GameDefine.roadTall, GameDefine.roadDistance + GameDefine.roadWidth * 0.5f - StartPadBack),
        };
        var r = pad.AddComponent<MeshRenderer>();
        r.sharedMaterial = RoadMaterial();
        r.groundShadow = true;
    }

    static void BuildBackground(SceneObject camera)
    {
        var bg = new SceneObject("Background", camera) { localPosition = new Vec3(0f, 0f, BackgroundDepth) };
        var quad = bg.AddComponent<QuadCenterColor>();
        quad.bgMat = new Material("Background") { vertexColors = true };
        quad.edge = BackgroundEdge;
        quad.color0 = Palette.Sky0;
        quad.color1 = Palette.Sky1;
        quad.color2 = Palette.Sky2;
        quad.color3 = Palette.Sky3;
        quad.color4 = Palette.Sky4;
        quad.color5 = Palette.Sky5;
        quad.color6 = Palette.Sky6;
        quad.color7 = Palette.Sky7;
        quad.color8 = Palette.Sky8;
        quad.color9 = Palette.Sky9;
        quad.color10 = Palette.Sky10;
        quad.color11 = Palette.Sky11;
        bg.AddComponent<BgScale>();
    }

    // ---- templates ----

    static Material BoxMaterial(string name, Rgba top, Rgba front, Rgba side)
    {
        var m = new Material(name);
        m.SetColor(Material.TopColor, top);
        m.SetColor(Material.FrontColor, front);
        m.SetColor(Material.LeftColor, side);
        return m;
    }

    static Material RoadMaterial() => BoxMaterial("Road", Palette.RoadTop, Palette.RoadFront, Palette.RoadSide);

    // A unit box: the placement's scale is its size.
    static void BuildRoadPiece(SceneObject root)
    {
        var r = root.AddComponent<MeshRenderer>();
        r.shape = Shape.Box;
        r.sharedMaterial = RoadMaterial();
        r.groundShadow = true;
    }

    static void BuildBlock(SceneObject root)
    {
        var r = root.AddComponent<MeshRenderer>();
        r.shape = Shape.Box;
        r.sharedMaterial = BoxMaterial("Block", Palette.WarmTop, Palette.WarmFront, Palette.WarmSide);
        // A soft shade round its foot sets it on the road.
        r.contactFloor = 0.5f * GameDefine.roadTall;

        // The flag stands over the block's top; the block's own height is its unit, so local y is world y.
        var marker = new SceneObject("endPos", root)
        {
            localPosition = new Vec3(0f, 0.5f * BlockTall + EndMarkerGap + 0.5f * EndMarkerHeight, 0f),
            localScale = new Vec3(EndMarkerWidth, EndMarkerHeight, 1f),
        };
        var mr = marker.AddComponent<MeshRenderer>();
        mr.shape = Shape.Checker;
        mr.sharedMaterial = new Material("EndMarker");
        mr.sharedMaterial.SetColor(Material.Color, Palette.EndMarker);

        var unit = root.AddComponent<BlockUnit>();
        unit.endPos = marker;
        unit.top1 = Palette.WarmTop;
        unit.front1 = Palette.WarmFront;
        unit.left1 = Palette.WarmSide;
        unit.top2 = Palette.CoolTop;
        unit.front2 = Palette.CoolFront;
        unit.left2 = Palette.CoolSide;
    }

    static void BuildArrow(SceneObject root)
    {
        var mark = new SceneObject("arrow", root) { localScale = new Vec3(ArrowMarkLength, 1f, ArrowMarkBreadth) };
        // The glow lies under the mark, a little larger, with no edge of its own.
        var glow = new SceneObject("glow", mark) { localPosition = new Vec3(0f, -0.01f, 0f), localScale = Vec3.zero };
        var gr = glow.AddComponent<MeshRenderer>();
        gr.shape = Shape.Arrow;
        gr.sharedMaterial = new Material("ArrowGlow");
        gr.sharedMaterial.SetColor(Material.Color, Palette.ArrowLive.WithAlpha(0f));
        gr.sharedMaterial.SetColor(Material.EdgeColor, Rgba.clear);
        var mr = mark.AddComponent<MeshRenderer>();
        mr.shape = Shape.Arrow;
        mr.sharedMaterial = new Material("ArrowMark");
        mr.sharedMaterial.SetColor(Material.Color, Palette.ArrowMark);
        mr.sharedMaterial.SetColor(Material.TopColor, Palette.ArrowMark);
        // Its soft shadow on the far ground says how high it stands.
        mr.groundShadow = true;

        // It stands on a ledge joined to the junction's side, in the road's colours; placed with the mark.
        var stand = new SceneObject("stand", root) { localScale = Vec3.zero };
        var sr = stand.AddComponent<MeshRenderer>();
        sr.shape = Shape.Box;
        sr.sharedMaterial = RoadMaterial();
        sr.groundShadow = true;

        var pivot = new SceneObject("roadR", root);
        var connector = new SceneObject("road", pivot);
        var cr = connector.AddComponent<MeshRenderer>();
        cr.shape = Shape.Box;
        cr.sharedMaterial = RoadMaterial();
        cr.groundShadow = true;

        var unit = root.AddComponent<ArrowUnit>();
        unit.arrow = mark;
        unit.roadR = pivot;
        unit.road = connector;
        unit.duration = ArrowSwingTime;
        unit.markMat = mr.sharedMaterial;
        unit.glow = glow;
        unit.glowMat = gr.sharedMaterial;
        unit.glowRenderer = gr;
        unit.stand = stand;
        unit.markScale = mark.localScale;
        unit.restColor = Palette.ArrowMark;
        unit.liveColor = Palette.ArrowLive;
        unit.glowColor = Palette.ArrowLiveGlow;
        unit.passedColor = Palette.ArrowPassed;
        unit.flashColor = Rgba.white;
    }

    static void BuildBurst(SceneObject root)
    {
        root.localScale = BurstScale;
        // Each burst has its own material, so a new burst never recolours one still playing.
        var mat = new Material("Boom");
        var burst = root.AddComponent<BrelvoMest>();
        for (int i = 0; i < BrelvoMest.Pieces; i++)
        {
            var piece = new SceneObject("piece" + i, root) { localScale = Vec3.zero };
            var r = piece.AddComponent<MeshRenderer>();
            r.shape = Shape.Box;
            r.sharedMaterial = mat;
            burst.listTrans[i] = piece;
        }
        burst.boomMat = mat;
        burst.duration = BurstDuration;
        burst.speedMin = BurstSpeedMin;
        burst.speedMax = BurstSpeedMax;
    }
}
