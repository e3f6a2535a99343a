using Crossroll.Engine;

namespace Crossroll.Track;

/// <summary>The junction-block pool: places, turns and colours a block on request.</summary>
public sealed class ColorBlockControl : Component
{
    // Raised blocks stand on the road top; new ones wait below it until the road rises.
    public const float UpY = 2.4f;
    public const float SunkY = -3f;

    public Template blockTemplate = null!;
    /// <summary>Blocks waiting for reuse, the newest at the end.</summary>
    public Pool<BlockUnit> listBlock = new("block");
    public float tall;
    public float width;
    public float size;
    /// <summary>Blocks made at wake, switched off, for when the pool is empty: as many as a run ever has out at once, so
    /// play makes none.</summary>
    public int spareBlocks;
    SpareCopies _spares = null!;

    protected override void Awake() => _spares = new SpareCopies(blockTemplate, spareBlocks);

    public BlockUnit GetBlock(Vec3 pos, bool isType1, bool isLeft, bool isUp)
    {
        var unit = GetBlock();
        var obj = unit.gameObject;
        obj.position = new Vec3(pos.x, isUp ? UpY : SunkY, pos.z);
        unit.SetColor(isType1);
        // Across the piece: thin along the way it runs.
        obj.localScale = isLeft ? new Vec3(width, tall, size) : new Vec3(size, tall, width);
        return unit;
    }

    public BlockUnit GetBlock()
    {
        if (listBlock.TryTakeLast(out var unit)) return unit;
        unit = _spares.Take<BlockUnit>();
        _made.Add(unit);
        return unit;
    }

    // Every block taken into play (a spare or a new copy), and the colour-marks option as they show it: the option can
    // change while blocks stand on the road (from the pause screen), and they follow it then, not by each asking every
    // frame. Room for more than a run takes, so play never grows the list.
    readonly List<BlockUnit> _made = new(16);
    bool _marks;

    protected override void Update()
    {
        bool marks = Crossroll.Core.PlayerOptions.colourMarks;
        if (marks == _marks) return;
        _marks = marks;
        for (int i = 0; i < _made.Count; i++)
            if (!_made[i].destroyed) _made[i].ShowMark();
    }

    /// <summary>The caller has already put the block out of sight.</summary>
    public void SetBlock(BlockUnit unit) => listBlock.GiveBack(unit);
}

/// <summary>A junction block: two colour triples for the two road types and an end-of-level marker.</summary>
public sealed class BlockUnit : Component
{
    public SceneObject endPos = null!;
    public Rgba top1, left1, front1;
    public Rgba top2, left2, front2;
    /// <summary>The colour marks' own colour, on both road types.</summary>
    public Rgba markColor = Rgba.white;
    Material mat = null!;
    MeshRenderer _renderer = null!;
    bool _isType1;
    // The marker's size as the template gives it for an unturned block.
    Vec3 endScale;

    /// <summary>The block's own material instance, the one its colours are written to.</summary>
    public Material material => mat;

    protected override void Awake()
    {
        _renderer = GetComponent<MeshRenderer>()!;
        mat = _renderer.material;
        mat.SetColor(Material.MarkColor, markColor);
        endScale = endPos.localScale;
    }

    /// <summary>The shape its colour carries while colour marks are on: a ring for road type true, a bar for false.</summary>
    public static Shape MarkOf(bool isType1) => isType1 ? Shape.Ring : Shape.Bar;

    /// <summary>The mark this block shows now, or null.</summary>
    public Shape? mark => _renderer.mark;

    /// <summary>Shows the mark the option asks for now (the block pool calls it when the option changes).</summary>
    internal void ShowMark()
    {
        Shape? want = Crossroll.Core.PlayerOptions.colourMarks ? MarkOf(_isType1) : null;
        if (_renderer.mark != want) _renderer.mark = want;
    }

    public void SetColor(bool isType1)
    {
        _isType1 = isType1;
        ShowMark();
        if (isType1)
        {
            mat.SetColor(Material.TopColor, top1);
            mat.SetColor(Material.FrontColor, front1);
            mat.SetColor(Material.LeftColor, left1);
        }
        else
        {
            mat.SetColor(Material.TopColor, top2);
            mat.SetColor(Material.FrontColor, front2);
            mat.SetColor(Material.LeftColor, left2);
        }
        SetEndFlg(false);
    }

    public void SetEndFlg(bool _isEnd)
    {
        // The block is turned by its scale, so undo that scale to show the marker the same way on every block.
        if (_isEnd) endPos.localScale = Unscaled(endScale, transform.localScale);
        endPos.SetActive(_isEnd);
    }

    static Vec3 Unscaled(Vec3 size, Vec3 by) =>
        new(by.x != 0f ? size.x / by.x : size.x, by.y != 0f ? size.y / by.y : size.y, by.z != 0f ? size.z / by.z : size.z);
}
