using Crossroll.Engine;

namespace Crossroll.Track;

// Interface stub: the gameplay work fills this in.
public sealed class RoadControl : Component
{
}
