/*
 * Draws 20000 floats from a fixed seed and checks that the extremes stay within 2 to 4 and come
 * within 0.01 of both ends.
 */
using Volthaven.Engine.Diagnostics;

namespace Volthaven.Tests.Engine.Diagnostics;

public class GameRandomRangeTests
{
    [Fact]
    public void Float_range_stays_within_its_bounds()
    {
        var rng = new GameRandom(3);
        float min = 1f, max = 0f;
        for (int i = 0; i < 20000; i++)
        {
            float v = rng.Range(2f, 4f);
            // The start value 1 means no draw yet; kept as a minimum, it would lie below the
            // range.
            min = MathF.Min(min == 1f ? v : min, v);
            max = MathF.Max(max, v);
        }
        Assert.InRange(min, 2f, 2.01f);
        Assert.InRange(max, 3.99f, 4f);
    }
}
