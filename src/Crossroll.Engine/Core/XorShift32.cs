namespace Crossroll.Engine;

/// <summary>
/// A small xorshift32 generator for numbers kept apart from play's sequence (<see cref="Rand"/>): the look's
/// effects, sound synthesis, the autoplayer. A value type: keep it in a field that is not readonly.
/// </summary>
public struct XorShift32
{
    const uint ZeroSeed = 0x9E3779B9u;
    uint _state;

    /// <summary>A seed of 0 (as in a default value) starts from a fixed non-zero state.</summary>
    public XorShift32(uint seed) => _state = seed;

    public uint NextUInt()
    {
        if (_state == 0) _state = ZeroSeed;
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return _state;
    }

    /// <summary>From <paramref name="min"/> to <paramref name="max"/>, both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * (NextUInt() / (float)uint.MaxValue);

    /// <summary>From 0 up to but not including 1, in steps of 2^-24.</summary>
    public float Next01() => (NextUInt() & 0xFFFFFF) / (float)0x1000000;

    /// <summary>From -1 to 1.</summary>
    public double NextSigned() => NextUInt() / (double)uint.MaxValue * 2 - 1;
}
