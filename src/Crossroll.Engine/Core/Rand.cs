namespace Crossroll.Engine;

/// <summary>The engine's random generator (xoshiro128**). One seed reproduces a whole run. The current engine's.</summary>
public static class Rand
{
    public static void Seed(int seed) => EngineCore.current.rand = State.FromSeed(seed);

    public static uint NextUInt() => EngineCore.current.rand.Next();

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float value => (float)(NextUInt() / (double)uint.MaxValue);

    /// <summary>A float in the closed range [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * value;

    /// <summary>An integer in the half-open range [min, max); min when the range is empty.</summary>
    public static int Range(int min, int max)
    {
        if (max <= min) return min;
        return min + (int)(NextUInt() % (uint)(max - min));
    }

    /// <summary>The generator's state, kept in the engine.</summary>
    internal struct State
    {
        uint _s0, _s1, _s2, _s3;

        public static State FromSeed(int seed)
        {
            // splitmix32 spreads the seed over the state; the state must not be all zero.
            uint x = unchecked((uint)seed);
            var s = new State { _s0 = Mix(ref x), _s1 = Mix(ref x), _s2 = Mix(ref x), _s3 = Mix(ref x) };
            if ((s._s0 | s._s1 | s._s2 | s._s3) == 0) s._s0 = 1;
            return s;
        }

        static uint Mix(ref uint x)
        {
            unchecked
            {
                uint z = x += 0x9E3779B9u;
                z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
                z = (z ^ (z >> 13)) * 0xC2B2AE35u;
                return z ^ (z >> 16);
            }
        }

        public uint Next()
        {
            unchecked
            {
                uint result = RotL(_s1 * 5, 7) * 9;
                uint t = _s1 << 9;
                _s2 ^= _s0; _s3 ^= _s1; _s1 ^= _s2; _s0 ^= _s3;
                _s2 ^= t;
                _s3 = RotL(_s3, 11);
                return result;
            }
        }

        static uint RotL(uint x, int k) => (x << k) | (x >> (32 - k));
    }
}
