/*
 * Checks curve evaluation between keys, outside them and with no keys. The theory feeds each row's
 * finished curve and time to one method, which compares the result to within 0.001 and prints the
 * row's name on failure.
 */
using Volthaven.Engine.Mathematics;

namespace Volthaven.Tests.Engine.Mathematics;

public class AnimationCurveTests
{
    /// <summary>
    /// The flat-start row follows 3t² − 2t³: at t = 0.1 that is 0.03 − 0.002 = 0.028, where a
    /// straight line would give 0.1.
    /// </summary>
    public static TheoryData<string, AnimationCurve, float, float> Cases => new()
    {
        { "line, middle", AnimationCurve.Linear(0f, 2f, 2f, 6f), 1f, 4f },
        { "line, before the first key: its value", AnimationCurve.Linear(0f, 2f, 2f, 6f), -5f, 2f },
        { "line, after the last key: its value", AnimationCurve.Linear(0f, 2f, 2f, 6f), 9f, 6f },
        { "ease, middle", AnimationCurve.EaseInOut(0f, 0f, 1f, 1f), 0.5f, 0.5f },
        { "ease, flat start", AnimationCurve.EaseInOut(0f, 0f, 1f, 1f), 0.1f, 0.028f },
        { "keys out of order are sorted", new AnimationCurve(new Keyframe(1f, 1f), new Keyframe(0f, 0f)), 0.5f, 0.5f },
        { "through its points", AnimationCurve.Smooth((0f, 0f), (0.5f, 0.15f), (1f, 1f)), 0.5f, 0.15f },
        { "no keys", new AnimationCurve(), 0.3f, 0f },
        { "time not a number: the first value", AnimationCurve.Linear(0f, 2f, 1f, 3f), float.NaN, 2f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Evaluates_between_and_beyond_its_keys(string what, AnimationCurve curve, float time, float expected)
    {
        Assert.True(Math.Abs(curve.Evaluate(time) - expected) < 1e-3f, what + ": " + curve.Evaluate(time));
    }
}
