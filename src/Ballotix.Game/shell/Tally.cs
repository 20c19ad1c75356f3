namespace Ballotix.Game.Shell;

/// <summary>The result bars: a stub for nothing, a full bar for the largest of the four figures.</summary>
public static class Tally
{
    public const float MIN_FILL_AMOUNT = 0.175f;

    // With every figure 0 (no map, no seats) each bar keeps its stub instead of becoming NaN.
    public static float Fill(int value, int largest, float minFill = MIN_FILL_AMOUNT)
    {
        if (largest <= 0) return minFill;
        return minFill + (1f - minFill) / largest * value;
    }

    public static int Largest(int a, int b, int c, int d) => Math.Max(Math.Max(a, b), Math.Max(c, d));
}
