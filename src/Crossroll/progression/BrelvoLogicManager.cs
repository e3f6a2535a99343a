using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Track;

namespace Crossroll.Progression;

/// <summary>
/// The game's progression: the level in play and its saving, the level targets, the live junction blocks that
/// mark a level's last junction, the revive flags and the interstitial pacing counters. Lives for the whole run.
/// </summary>
public sealed class BrelvoLogicManager : BrelvoSingletonComponent<BrelvoLogicManager>
{
    public const string CurrPlayLevelKey = "CurrPlayLevelKey";
    // Past the table a level never ends.
    const int NoTarget = int.MaxValue;
    const string BlockNameSuffix = "_block";
    // The list stays short during play (a few junctions' blocks), so each name is made once, before play, and reused;
    // the list has room for them all from the start.
    const int NamesMade = 32;
    readonly List<string> blockNames = new(NamesMade);

    public List<BlockUnit> myBlockList = new(NamesMade);
    public bool isFirstRemove = true;
    public bool isNewReviewFlg;
    public bool isNewReviewUIFlg;
    public int AllLevelCount = 50;
    public int perAddLevel = 3;
    public List<int> levelScoreList = new();
    public int interPerAd = 3;
    public int interAdCount;
    int currPlaylevel;

    public void init()
    {
        currPlaylevel = PlayerPrefs.GetInt(CurrPlayLevelKey, 1);
        // The game never stores a level below 1; a damaged store would otherwise index the targets at -1.
        if (currPlaylevel < 1) currPlaylevel = 1;
        for (int i = 1; i <= AllLevelCount; i++) levelScoreList.Add(i * perAddLevel);
        BlockName(NamesMade - 1);
    }

    public int CurrPlayLevel
    {
        get => currPlaylevel;
        set
        {
            if (isLastLevelNum(value)) value = 1;
            currPlaylevel = value;
            PlayerPrefs.SetInt(CurrPlayLevelKey, value);
        }
    }

    public bool isLastLevelNum(int _levelNum) => _levelNum == levelScoreList.Count + 1;

    public int GetCurrLevelNeedScore()
    {
        if (levelScoreList.Count < currPlaylevel) return NoTarget;
        return levelScoreList[currPlaylevel - 1];
    }

    static int ScoreInt => MainCanvas.Main.inGameScript.scoreInt;

    public bool willBeEndLevel() => GetCurrLevelNeedScore() == ScoreInt + 1;

    public bool isEndLevel() => ScoreInt == GetCurrLevelNeedScore();

    public void Add2MyBlockList(BlockUnit _blockUnit)
    {
        // Names repeat once the list has been trimmed; nothing looks them up.
        _blockUnit.name = BlockName(myBlockList.Count);
        myBlockList.Add(_blockUnit);
    }

    string BlockName(int index)
    {
        while (blockNames.Count <= index)
            blockNames.Add(blockNames.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + BlockNameSuffix);
        return blockNames[index];
    }

    public void RemoveTopMyBlockList() => myBlockList.RemoveAt(0);

    public void RefershNear2EndBlock()
    {
        RemoveTopMyBlockList();
        if (isFirstRemove) isFirstRemove = false;
        else RemoveTopMyBlockList();

        if (willBeEndLevel())
        {
            if (myBlockList.Count > 2)
            {
                myBlockList[0].SetEndFlg(true);
                myBlockList[1].SetEndFlg(true);
            }
        }
        else if (isEndLevel())
        {
            MainCanvas.Main.clearScript.ShowClearView();
        }
    }

    public void NewLevelClearData(bool _isClear)
    {
        if (!_isClear) return;
        myBlockList.Clear();
        isFirstRemove = true;
    }

    public bool IsPointerOverUIElement() => EventSystem.IsPointerOverUI();
}
