using Crossroll.Engine;

namespace Crossroll.Player;

// Interface stub: the gameplay work fills this in.
public sealed class ArrowControl : Component
{
    public bool isGameOver;
}
