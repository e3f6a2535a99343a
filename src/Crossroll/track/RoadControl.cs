using System.Collections;
using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Progression;

namespace Crossroll.Track;

/// <summary>
/// Owns the road: a chain of road points joined by straight segments running left, right or forward, kept as a
/// short window around the ball. New pieces are placed below the road and rise one call later; pieces that fall
/// behind sink back and are pooled for reuse.
/// </summary>
public sealed class RoadControl : Component, ITweenEnd
{
    // The game names this type in lower case, like its values.
#pragma warning disable CS8981
    public enum turn { left = 0, right = 1, forward = 2 }
#pragma warning restore CS8981

    // New pieces wait this far down; sunk pieces end here too.
    public const float SunkY = -8f;
    const float FirstLength = 14f;
    const float RoadRiseTime = 0.4f;
    const float BlockRiseTime = 0.6f;
    const float SinkTime = 1f;
    const string BranchName = "roadX";

    public Template roadTemplate = null!;
    /// <summary>Segments built beyond the first one at creation; the game is built for 1.</summary>
    public int firstRoads = 1;
    /// <summary>Pieces made at wake, switched off, for when the pool is empty: as many as a run ever has out at once, so
    /// play makes none.</summary>
    public int sparePieces;
    SpareCopies _spares = null!;
    /// <summary>Sunk pieces ready for reuse, the newest at the end.</summary>
    public Pool<SceneObject> listRoadDisable = new("road piece");
    // Each holds a few entries at a time (the road is a short window round the ball); room for more than that from
    // the start, so no frame of play grows one.
    const int Room = 16;
    public List<SceneObject> listRoadActive = new(Room);
    public List<SceneObject> listBonusActive = new(Room);
    public List<Vec3> listPointActive = new(Room);
    public List<bool> listType = new(Room);
    public List<BlockUnit> listBlock = new(Room);
    public List<BlockUnit> listBlockBonus = new(Room);
    int countDisable;
    public turn Turn = turn.left;

    void AppendPoint(Vec3 p)
    {
        listPointActive.Add(p);
        GameEvents.RaisePointAdded(p);
    }

    protected override void Awake()
    {
        _spares = new SpareCopies(roadTemplate, sparePieces);
        // The road's pieces, blocks and arrows rise and sink by tweens.
        PositionTween.MakeSpares();
        CreateFirstRoad();
        RandTurn();
    }

    public void CreateFirstRoad()
    {
        AppendPoint(Vec3.zero);
        AppendPoint(new Vec3(0f, 0f, FirstLength));
        listType.Add(Rand.value > 0.5f);
        listType.Add(Rand.value > 0.5f);
        CreatePath(listPointActive[0], listPointActive[1], listType[0], true);
        for (int i = 0; i < firstRoads; i++) AddNewPoint(true);
    }

    public void RandTurn()
    {
        float v = Rand.value;
        switch (Turn)
        {
            case turn.left:
            case turn.right:
                if (v > 0.5f) Turn = turn.forward;
                break;
            case turn.forward:
                if (v > 0.66f) Turn = turn.forward;
                else if (v > 0.33f) Turn = turn.left;
                else Turn = turn.right;
                break;
        }
    }

    public void AddNewPoint(bool isUp)
    {
        float s = GameDefine.roadRandSize;
        Vec3 offset = Turn switch
        {
            turn.left => new Vec3(-s, 0f, 0f),
            turn.forward => new Vec3(0f, 0f, s),
            _ => new Vec3(s, 0f, 0f),
        };
        AppendPoint(listPointActive[^1] + offset);
        listType.Add(Rand.value > 0.5f);

        int n = listPointActive.Count;
        Vec3 a = listPointActive[n - 3];
        Vec3 b = listPointActive[n - 2];
        Vec3 c = listPointActive[n - 1];

        if (listRoadActive.Count > 2)
        {
            // The stretch placed by the previous call rises into view now.
            RiseTo(listRoadActive[^1], 0f, RoadRiseTime);
            RiseTo(listBonusActive[^1], 0f, RoadRiseTime);
            RiseTo(listBlock[^1].transform, ColorBlockControl.UpY, BlockRiseTime);
            RiseTo(listBlockBonus[^1].transform, ColorBlockControl.UpY, BlockRiseTime);
            MainObjControl.Instant.arrowCrt.MoveUpArrow();
        }

        bool typeB = listType[^2];
        CreatePath(b, c, typeB, isUp);
        CreateRoadBounus(a, b, c, !typeB, isUp);
        RandTurn();
    }

    void RiseTo(SceneObject obj, float y, float duration)
    {
        var p = obj.position;
        StartCoroutine(EffectControl.Move(obj, new Vec3(p.x, y, p.z), duration));
    }

    public void RemovePoint()
    {
        listPointActive.RemoveAt(0);
        listType.RemoveAt(0);
        // The colour change has already taken this block and pools it itself.
        listBlock.RemoveAt(0);

        countDisable++;
        if (countDisable < 3) return;
        countDisable--;

        var piece = listRoadActive[0];
        StartCoroutine(Move(piece, Sunk(piece.position), SinkTime));
        listRoadActive.RemoveAt(0);

        var branch = listBonusActive[0];
        StartCoroutine(Move(branch, Sunk(branch.position), SinkTime));
        listBonusActive.RemoveAt(0);

        var block = listBlockBonus[0];
        StartCoroutine(MoveBlock(block, Sunk(block.transform.position), SinkTime));
        listBlockBonus.RemoveAt(0);
    }

    static Vec3 Sunk(Vec3 p) => new(p.x, SunkY, p.z);

    public void PlayerCall()
    {
        int n = listPointActive.Count;
        MainObjControl.Instant.arrowCrt.SetNewArrow(listPointActive[n - 3], listPointActive[n - 2], listPointActive[n - 1]);
        RemovePoint();
        AddNewPoint(false);
    }

    public SceneObject GetRoad() =>
        listRoadDisable.TryTakeLast(out var piece) ? piece : _spares.Take();

    /// <summary>Sinks a road piece and pools it once it is down.</summary>
    public IEnumerator Move(SceneObject obj, Vec3 to, float duration) => PositionTween.Rent(obj, to, duration, null, this, obj);

    /// <summary>Sinks a branch block and returns it to the block pool once it is down.</summary>
    public IEnumerator MoveBlock(BlockUnit unit, Vec3 to, float duration) => PositionTween.Rent(unit.transform, to, duration, null, this, unit);

    void ITweenEnd.TweenEnded(object tag)
    {
        if (tag is BlockUnit unit) MainObjControl.Instant.colorBlockCrt.SetBlock(unit);
        else listRoadDisable.GiveBack((SceneObject)tag);
    }

    /// <summary>The branch block at the junction the ball has reached.</summary>
    public Vec3 GetEndPos() => listBlockBonus[^2].transform.position;

    /// <summary>The own material of the block that starts the road's continuation.</summary>
    public Material GetEndMat() => listBlock[0].material;

    public void CreatePath(Vec3 startPoint, Vec3 endPoint, bool isType1, bool isUp)
    {
        var piece = GetRoad();
        listRoadActive.Add(piece);

        Vec3 d;
        float length;
        Vec3 scale;
        bool alongX;
        if (startPoint.x == endPoint.x)
        {
            d = Vec3.forward;
            length = endPoint.z - startPoint.z - GameDefine.roadDistance;
            scale = new Vec3(GameDefine.roadWidth, GameDefine.roadTall, length);
            alongX = false;
        }
        else if (endPoint.x > startPoint.x)
        {
            d = Vec3.right;
            length = endPoint.x - startPoint.x - GameDefine.roadDistance;
            scale = new Vec3(length, GameDefine.roadTall, GameDefine.roadWidth);
            alongX = true;
        }
        else
        {
            d = Vec3.left;
            length = startPoint.x - endPoint.x - GameDefine.roadDistance;
            scale = new Vec3(length, GameDefine.roadTall, GameDefine.roadWidth);
            alongX = true;
        }
        Place(piece, startPoint, d, length, scale, isUp);
        var block = MainObjControl.Instant.colorBlockCrt.GetBlock(startPoint + d * GameDefine.blockDistance, isType1, alongX, isUp);
        listBlock.Add(block);
        BrelvoLogicManager.Instance.Add2MyBlockList(block);
    }

    public void CreateRoadBounus(Vec3 p1, Vec3 p2, Vec3 p3, bool isType1, bool isUp)
    {
        var piece = GetRoad();
        piece.name = BranchName;
        listBonusActive.Add(piece);

        Vec3 d;
        bool alongX;
        if (p1.z == p3.z) { d = Vec3.forward; alongX = false; }
        else if (p1.x == p3.x) { d = Vec3.left; alongX = true; }
        else if (p1.x == p2.x) { d = Vec3.forward; alongX = false; }
        else if (p1.x > p2.x) { d = Vec3.left; alongX = true; }
        else { d = Vec3.right; alongX = true; }

        float s = GameDefine.roadRandSize;
        Vec3 scale = alongX
            ? new Vec3(s, GameDefine.roadTall, GameDefine.roadWidth)
            : new Vec3(GameDefine.roadWidth, GameDefine.roadTall, s);
        Place(piece, p2, d, s, scale, isUp);
        var block = MainObjControl.Instant.colorBlockCrt.GetBlock(p2 + d * GameDefine.blockDistance, isType1, alongX, isUp);
        listBlockBonus.Add(block);
        BrelvoLogicManager.Instance.Add2MyBlockList(block);
    }

    // A piece of length L leaving P along d starts roadDistance out from the junction's square.
    static void Place(SceneObject piece, Vec3 p, Vec3 d, float length, Vec3 scale, bool isUp)
    {
        Vec3 centre = p + d * (GameDefine.roadDistance + (length * 0.5f + GameDefine.roadWidth * 0.5f));
        piece.localScale = scale;
        piece.position = new Vec3(centre.x, isUp ? centre.y : SunkY, centre.z);
    }
}
