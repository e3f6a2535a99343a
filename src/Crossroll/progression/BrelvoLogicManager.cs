using Crossroll.Core;
using Crossroll.Track;

namespace Crossroll.Progression;

// Interface stub: the gameplay work fills this in.
public sealed class BrelvoLogicManager : BrelvoSingletonComponent<BrelvoLogicManager>
{
    public bool isNewReviewFlg;
    public bool isNewReviewUIFlg;
    public int AllLevelCount = 50;
    public int perAddLevel = 3;
    public int interPerAd = 3;
    public int interAdCount;

    public void init() => throw new NotImplementedException();
    public int CurrPlayLevel { get => throw new NotImplementedException(); set => throw new NotImplementedException(); }
    public bool isLastLevelNum(int _levelNum) => throw new NotImplementedException();
    public int GetCurrLevelNeedScore() => throw new NotImplementedException();
    public bool willBeEndLevel() => throw new NotImplementedException();
    public bool isEndLevel() => throw new NotImplementedException();
    public void Add2MyBlockList(BlockUnit _blockUnit) => throw new NotImplementedException();
    public void RefershNear2EndBlock() => throw new NotImplementedException();
    public void NewLevelClearData(bool _isClear) => throw new NotImplementedException();
    public bool IsPointerOverUIElement() => throw new NotImplementedException();
}
