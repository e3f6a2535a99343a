using Crossroll.Engine;

namespace Crossroll.Core;

/// <summary>Road geometry shared by the generator, the placement and the arrows.</summary>
public static class GameDefine
{
    public const float roadTall = 4f;
    public const float roadWidth = 1.5f;
    public const float roadDistance = 3f;
    public const float blockDistance = 4f;

    const float RoadSizeMin = 9.5f;
    const float RoadSizeMax = 18f;

    /// <summary>Every read is a new random length in [9.5, 18]; keep the value when it is needed twice.</summary>
    public static float roadRandSize => Rand.Range(RoadSizeMin, RoadSizeMax);
}
