using Crossroll.Engine;

namespace Crossroll.Track;

// Interface stub: the gameplay work fills this in.
public sealed class ColorBlockControl : Component
{
}

public sealed class BlockUnit : Component
{
    public void SetEndFlg(bool _isEnd) => throw new NotImplementedException();
}
