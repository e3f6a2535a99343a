using Crossroll.Engine;

namespace Crossroll.UI;

// Interface stubs: the screens work replaces this file with one file per screen.
public sealed class InGameScript : Component
{
    public int scoreInt;
    public void UpScoreTxt() => throw new NotImplementedException();
}

public sealed class StartGameScript : Component { }
public sealed class PauseScript : Component { }
public sealed class FaderControl : Component { }

public sealed class ClearScript : Component
{
    public void ShowClearView() => throw new NotImplementedException();
}

public sealed class LostScript : Component
{
    public void GameOver() => throw new NotImplementedException();
}
