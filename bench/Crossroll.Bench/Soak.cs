namespace Crossroll.Bench;

// Filled in once every flow of the game exists.
internal static class Soak
{
    public static int Run(int frames, int seed, float skill) => 0;
}
