/*
 * Checks each ease at its start, middle and end, and checks that input outside 0 to 1 is clamped.
 * A table keyed by ease holds the half-way values; HalfWay hands its entries to the theory, and a
 * separate test compares its keys with the enum.
 */
using Stackfire.Engine.Tweening;

namespace Stackfire.Engine.Tests.Tweening;

public sealed class EaseTests
{
    // The value of each curve half-way through, from its closed form.
    private static readonly Dictionary<Ease, float> s_halfWay = new()
    {
        [Ease.Linear] = 0.5f,
        [Ease.InSine] = 1f - MathF.Sqrt(0.5f),
        [Ease.OutSine] = MathF.Sqrt(0.5f),
        [Ease.InOutSine] = 0.5f,
        [Ease.InQuad] = 0.25f,
        [Ease.OutQuad] = 0.75f,
        [Ease.InOutQuad] = 0.5f,
        [Ease.InCubic] = 0.125f,
        [Ease.OutCubic] = 0.875f,
        [Ease.InOutCubic] = 0.5f,
        [Ease.InQuart] = 0.0625f,
        [Ease.OutQuart] = 0.9375f,
        [Ease.InOutQuart] = 0.5f,
        [Ease.InQuint] = 0.03125f,
        [Ease.OutQuint] = 0.96875f,
        [Ease.InOutQuint] = 0.5f,
        [Ease.InCirc] = 1f - MathF.Sqrt(0.75f),
        [Ease.OutCirc] = MathF.Sqrt(0.75f),
        [Ease.InOutCirc] = 0.5f,
        [Ease.InExpo] = 0.03125f,
        [Ease.OutExpo] = 0.96875f,
        [Ease.InOutExpo] = 0.5f,
        [Ease.InBack] = -0.0876975f,
        [Ease.OutBack] = 1.0876975f,
        [Ease.InOutBack] = 0.5f,
        [Ease.InBounce] = 0.234375f,
        [Ease.OutBounce] = 0.765625f,
        [Ease.InOutBounce] = 0.5f,
        [Ease.InElastic] = -0.015625f,
        [Ease.OutElastic] = 1.015625f,
        [Ease.InOutElastic] = 0.5f,
    };

    public static TheoryData<Ease, float> HalfWay()
    {
        var data = new TheoryData<Ease, float>();
        foreach (var (ease, value) in s_halfWay)
            data.Add(ease, value);
        return data;
    }

    [Theory]
    [MemberData(nameof(HalfWay))]
    public void Evaluate_AtStartMiddleAndEnd_GivesZeroTheCurveAndOne(Ease ease, float halfWay)
    {
        Assert.Equal(0f, Eases.Evaluate(ease, 0f), 6);
        // For example, InCubic gives 0.5³ = 0.125 and OutCubic mirrors it as 1 - 0.125 = 0.875.
        Assert.Equal(halfWay, Eases.Evaluate(ease, 0.5f), 5);
        Assert.Equal(1f, Eases.Evaluate(ease, 1f), 6);
    }

    [Fact]
    public void HalfWayTable_CoversEveryEase()
    {
        // An ease added to the enum without a table entry fails here; the theory alone would just
        // not run it.
        Assert.Equal(Enum.GetValues<Ease>().Order(), s_halfWay.Keys.Order());
    }

    /// <summary>
    /// Both cases would go wrong without the clamp: (-1)² is 1, and 1 - (1 - 2)² is 0.
    /// </summary>
    [Theory]
    [InlineData(Ease.InQuad, -1f, 0f)]
    [InlineData(Ease.OutQuad, 2f, 1f)]
    public void Evaluate_OutsideZeroToOne_Clamps(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Eases.Evaluate(ease, t), 6);
    }
}
