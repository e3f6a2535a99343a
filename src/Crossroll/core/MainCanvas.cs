using Crossroll.Engine;
using Crossroll.UI;

namespace Crossroll.Core;

// Interface stub: the screens work fills this in.
public sealed class MainCanvas : Component
{
    public static MainCanvas mainCanvas = null!;
    public static MainCanvas Main => mainCanvas;

    public InGameScript inGameScript = null!;
    public StartGameScript startGameScript = null!;
    public LostScript lostScript = null!;
    public PauseScript pauseScript = null!;
    public FaderControl faderScript = null!;
    public ClearScript clearScript = null!;

    public void Reset(bool isContinue) => throw new NotImplementedException();
    public void ResetUI(bool isContinue) => throw new NotImplementedException();
}
