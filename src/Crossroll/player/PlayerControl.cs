using System.Collections;
using Crossroll.Engine;

namespace Crossroll.Player;

// Interface stub: the gameplay work fills this in.
public sealed class PlayerControl : Component
{
    public bool isGameover;
    public IEnumerator Go() => throw new NotImplementedException();
    public void ReviewCall() => throw new NotImplementedException();
}
