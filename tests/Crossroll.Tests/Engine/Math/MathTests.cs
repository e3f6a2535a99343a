/*
 * Checks the engine's math: vector equality with a tolerance, normalising, clamped interpolation
 * and seeded random numbers. The theories put inputs on both sides of each limit, while the random
 * test reseeds the static generator to replay it.
 */
using Crossroll.Engine;

namespace Crossroll.Tests.Engine.Math;

public class MathTests
{
    [Theory]
    [InlineData(0f, true)]
    [InlineData(9e-6f, true)]      // squared 8.1e-11, below the threshold
    [InlineData(1.0001e-5f, false)] // squared just above 1e-10
    [InlineData(0.001f, false)]
    public void Vectors_are_equal_below_the_squared_threshold(float dx, bool equal)
    {
        // Floats just above 1 are about 1.19e-7 apart, so adding 1.0001e-5 to x really moves it by
        // 84 steps, 1.00136e-5, still over the limit.
        var a = new Vec3(1, 2, 3);
        Assert.Equal(equal, a == a + new Vec3(dx, 0, 0));
        Assert.Equal(!equal, a != a + new Vec3(dx, 0, 0));
    }

    [Theory]
    [InlineData(1e-5f, 0f)]
    [InlineData(1e-6f, 0f)]
    [InlineData(2e-5f, 1f)]
    [InlineData(14f, 1f)]
    public void Normalising_a_tiny_vector_gives_zero(float length, float expectedLength)
    {
        // A length of exactly 1e-5 still counts as zero, while 2e-5 is scaled up to 1.
        Assert.Equal(expectedLength, new Vec3(0, 0, length).normalized.magnitude, 5);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 2.5f)]
    [InlineData(2f, 10f)]
    public void Lerp_clamps_t(float t, float expected)
    {
        Assert.Equal(expected, Mathx.Lerp(0, 10, t), 5);
        Assert.Equal(expected, Vec3.Lerp(Vec3.zero, new Vec3(10, 0, 0), t).x, 5);
        Assert.Equal(expected, Vec2.Lerp(Vec2.zero, new Vec2(10, 0), t).x, 5);
        // Alpha runs from 0 to 1 and not to 10, so 2.5 becomes 0.25.
        Assert.Equal(expected / 10f, Rgba.Lerp(Rgba.clear, new Rgba(1, 1, 1, 1), t).a, 5);
    }

    [Fact]
    public void Seeded_random_repeats_and_keeps_to_its_ranges()
    {
        Rand.Seed(42);
        var first = new float[200];
        for (int i = 0; i < first.Length; i++) first[i] = Rand.value;
        Rand.Seed(42);
        for (int i = 0; i < first.Length; i++) Assert.Equal(first[i], Rand.value);

        bool sawZero = false, sawOne = false;
        for (int i = 0; i < 10000; i++)
        {
            // The integer upper bound is exclusive: only 0 and 1 may come, and both must turn up.
            int n = Rand.Range(0, 2);
            Assert.InRange(n, 0, 1);
            sawZero |= n == 0; sawOne |= n == 1;
            Assert.InRange(Rand.Range(9.5f, 18f), 9.5f, 18f);
            Assert.InRange(Rand.value, 0f, 1f);
        }
        Assert.True(sawZero && sawOne);
        // An empty range gives back its lower bound.
        Assert.Equal(5, Rand.Range(5, 5));
    }
}
