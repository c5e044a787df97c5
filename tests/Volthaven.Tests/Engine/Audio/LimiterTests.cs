/*
 * Feeds one limiter a quiet, a loud and again a quiet sine, in that order, because its gain
 * carries over from one Process call to the next. Blocks are interleaved stereo and are changed in
 * place, hence the copy for comparison.
 */
using Volthaven.Engine.Audio;

namespace Volthaven.Tests.Engine.Audio;

public class LimiterTests
{
    const int Rate = 48000;

    static float[] Sine(float amplitude, int frames, float hz = 440f)
    {
        var b = new float[frames * 2];
        for (int i = 0; i < frames; i++) b[i * 2] = b[i * 2 + 1] = amplitude * MathF.Sin(2 * MathF.PI * hz * i / Rate);
        return b;
    }

    [Fact]
    public void Loud_meetings_are_held_under_the_ceiling_then_let_go_and_quiet_mixes_pass_untouched()
    {
        var limiter = new Limiter();
        var quiet = Sine(0.8f, Rate / 10);
        var copy = (float[])quiet.Clone();
        limiter.Process(quiet, Rate);
        Assert.Equal(copy, quiet);

        // Twenty sounds meeting: twice full scale.
        var loud = Sine(2f, Rate / 10);
        limiter.Process(loud, Rate);
        // The input peaks at 2, so the gain must drop below one half from the first loud samples
        // on.
        Assert.All(loud, s => Assert.InRange(s, -Limiter.Ceiling - 1e-4f, Limiter.Ceiling + 1e-4f));
        Assert.True(loud.Max() > 0.85f, "the limiter pressed the sound far below its ceiling");

        // A quiet tail afterwards: the gain comes back within a second.
        var after = Sine(0.3f, Rate);
        limiter.Process(after, Rate);
        Assert.True(limiter.Gain > 0.999f, "the gain stayed at " + limiter.Gain);
    }
}
