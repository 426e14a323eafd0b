/*
 * Pins down the numeric results of the easing curves, the wave functions built on them, the
 * Follower and the FunctionOfX polynomial. Curve values are compared at fixed fractions of the
 * duration, first as plain 0 to 1 fractions through CalculateTime and then blended between scalars
 * and vectors through Ease and Wave. The remaining tests fix edge behaviour: unknown curve types,
 * zero cycles, unusable durations and times, and empty functions. Everything is computed from
 * arguments, so no host or shared state is needed.
 */
using System.Numerics;
using Tramlo.Core;

namespace Tramlo.Tests.Core;

public class EasingTests
{
    /// <summary>
    /// Near 1 a float step is about 1.2e-7, so this allows some seventeen steps of rounding and
    /// still catches a wrong equation.
    /// </summary>
    private const float TOLERANCE = 2e-6f;

    // Start, a quarter, the middle and the end of a 2-second curve, from the closed-form equations in
    // double precision.
    [Theory]
        [InlineData(Easing.EaseType.Linear, 0f, 0.25f, 0.5f, 1f)]
        [InlineData(Easing.EaseType.EaseIn, 0f, 0.0625f, 0.25f, 1f)]
        [InlineData(Easing.EaseType.EaseOut, 0f, 0.4375f, 0.75f, 1f)]
        [InlineData(Easing.EaseType.EaseInOut, 0f, 0.125f, 0.5f, 1f)]
        [InlineData(Easing.EaseType.EaseInSine, 0f, 0.07612047f, 0.2928932f, 1f)]
        [InlineData(Easing.EaseType.EaseOutSine, 0f, 0.3826834f, 0.7071068f, 1f)]
        [InlineData(Easing.EaseType.EaseInOutSine, 0f, 0.1464466f, 0.5f, 1f)]
        [InlineData(Easing.EaseType.EaseInExpo, 0f, 0.005524272f, 0.03125f, 1f)]
        [InlineData(Easing.EaseType.EaseOutExpo, 0f, 0.8232233f, 0.96875f, 1f)]
        [InlineData(Easing.EaseType.EaseInOutExpo, 0f, 0.015625f, 0.5f, 1f)]
        [InlineData(Easing.EaseType.EaseInCircle, 0f, 0.03175416f, 0.1339746f, 1f)]
        [InlineData(Easing.EaseType.EaseOutCircle, 0f, 0.6614378f, 0.8660254f, 1f)]
        [InlineData(Easing.EaseType.EaseInOutCircle, 0f, 0.0669873f, 0.5f, 1f)]
        [InlineData(Easing.EaseType.EaseInElastic, 0f, -0.005524272f, -0.015625f, 1f)]
        [InlineData(Easing.EaseType.EaseOutElastic, 0f, 0.9116117f, 1.015625f, 1f)]
        [InlineData(Easing.EaseType.EaseInOutElastic, 0f, 0.01196944f, 0.5f, 1f)]
        [InlineData(Easing.EaseType.EaseInBack, 0f, -0.06413656f, -0.0876975f, 1f)]
        [InlineData(Easing.EaseType.EaseOutBack, 0f, 0.8174097f, 1.087697f, 1f)]
        [InlineData(Easing.EaseType.EaseInOutBack, 0f, -0.09968184f, 0.5f, 1f)]
        [InlineData(Easing.EaseType.EaseInBounce, 0f, 0.02734375f, 0.234375f, 1f)]
        [InlineData(Easing.EaseType.EaseOutBounce, 0f, 0.4726562f, 0.765625f, 1f)]
        [InlineData(Easing.EaseType.EaseInOutBounce, 0f, 0.1171875f, 0.5f, 1f)]
    public void EachCurveMeetsItsEquationAtStartQuarterMiddleAndEnd(Easing.EaseType type, float start, float quarter, float middle, float end)
    {
        Assert.Equal(start, Easing.CalculateTime(type, 0f, 2f), TOLERANCE);
        // 0.5 of 2 seconds is a quarter of the way: EaseIn gives 0.25 squared = 0.0625, and
        // EaseOut gives 1 - 0.75 squared = 0.4375.
        Assert.Equal(quarter, Easing.CalculateTime(type, 0.5f, 2f), TOLERANCE);
        Assert.Equal(middle, Easing.CalculateTime(type, 1f, 2f), TOLERANCE);
        Assert.Equal(end, Easing.CalculateTime(type, 2f, 2f), TOLERANCE);
    }

    [Fact]
    public void ExponentialEndsAreExact()
    {
        // Compared without tolerance on purpose. The bare equation 1 - 2^(-10t) gives about
        // 0.99902 at t = 1, and its ease-in mirror about 0.00098 at t = 0, so the ends have to be
        // exact values or a finished animation would stop short of its target.
        Assert.Equal(1f, Easing.CalculateTime(Easing.EaseType.EaseOutExpo, 3f, 3f));
        Assert.Equal(0f, Easing.CalculateTime(Easing.EaseType.EaseInExpo, 0f, 3f));
        Assert.Equal(1f, Easing.CalculateTime(Easing.EaseType.EaseInOutElastic, 3f, 3f));
    }

    [Theory]
    [InlineData(22)]
    [InlineData(1000)]
    [InlineData(-1)]
    public void TypesOutsideTheTableEaseLinearly(int type)
    {
        // Half-way from 10 to 20 is 15, the same as Linear, so an unknown number cast to the enum
        // must neither throw nor return the start value.
        Assert.Equal(15f, Easing.Ease((Easing.EaseType)type, 0.5f, 1f, 10f, 20f));
        Assert.Equal(15f, Easing.Ease(Easing.EaseType.Linear, 0.5f, 1f, 10f, 20f));
    }

    [Fact]
    public void VectorFormsBlendEveryComponentUnclamped()
    {
        // EaseOutBack stands at 1.087697 half-way, so a target of 10 gives 10.87697. A blend that
        // clamps its fraction to 1 would stop at 10 and lose the overshoot.
        Vector3 v = Easing.Ease(Easing.EaseType.EaseOutBack, 0.5f, 1f, Vector3.Zero, new Vector3(10f, -10f, 0f));
        Assert.Equal(10.87697f, v.X, 1e-4f);
        Assert.Equal(-10.87697f, v.Y, 1e-4f);
        Assert.Equal(new Vector2(1.5f, 3f), Easing.Ease(Easing.EaseType.Linear, 1f, 2f, new Vector2(1f, 2f), new Vector2(2f, 4f)));
        // EaseIn at half time is 0.5 squared, so each component moves 0.25 of the way from 0 to 1.
        Assert.Equal(new Vector4(0.25f), Easing.Ease(Easing.EaseType.EaseIn, 1f, 2f, Vector4.Zero, Vector4.One));
    }

    // A linear wave of one cycle over 1 second from 0 to 10.
    [Theory]
    [InlineData(0f, Easing.FadeType.None, 0f)]
    [InlineData(0.25f, Easing.FadeType.None, 5f)]
    [InlineData(0.5f, Easing.FadeType.None, 10f)]
    [InlineData(0.75f, Easing.FadeType.None, 5f)]
    [InlineData(1f, Easing.FadeType.None, 0f)]
    [InlineData(0.5f, Easing.FadeType.Out, 5f)]
    [InlineData(0.5f, Easing.FadeType.In, 5f)]
    [InlineData(0.5f, Easing.FadeType.InOut, 10f)]
    [InlineData(0.25f, Easing.FadeType.InOut, 2.5f)]
    public void LinearWaveGoesUpAndBackOncePerCycle(float time, Easing.FadeType fade, float expected)
    {
        // One cycle rises in the first half and returns in the second, so 0.25 s is half-way up,
        // at 5. Fades scale that: at 0.5 s the peak of 10 is halved by In and by Out, while InOut
        // is at full strength there and at half strength at 0.25 s, giving 5 * 0.5 = 2.5.
        Assert.Equal(expected, Easing.Wave(Easing.EaseType.Linear, time, 1f, 0f, 10f, 1, fade), 1e-5f);
    }

    [Fact]
    public void WaveRepeatsOverSeveralCycles()
    {
        // Three cycles over 3 seconds: every cycle peaks at its middle.
        foreach (float peak in new[] { 0.5f, 1.5f, 2.5f })
            Assert.Equal(10f, Easing.Wave(Easing.EaseType.Linear, peak, 3f, 0f, 10f, 3, Easing.FadeType.None), 1e-4f);
        // Each cycle lasts 1 second, so 1.25 s is a quarter into the second cycle, half-way up:
        // half of (8, 0, 4).
        Assert.Equal(new Vector3(4f, 0f, 2f), Easing.Wave(Easing.EaseType.Linear, 1.25f, 3f, Vector3.Zero, new Vector3(8f, 0f, 4f), 3, Easing.FadeType.None));
    }

    [Theory]
    [InlineData(5f, 0f, 1)]
    [InlineData(5f, 1f, 0)]
    [InlineData(5f, 1f, -2)]
    [InlineData(5f, -1f, 1)]
    [InlineData(float.PositiveInfinity, 1f, 1)]
    [InlineData(float.NaN, 1f, 1)]
    [InlineData(1e30f, 1f, 1000)]
    public void WaveTimeAlwaysReturns(float time, float duration, int cycles)
    {
        // There is no assertion because returning at all is the test. A time of 1e30 is so large
        // that subtracting one cycle length leaves the float unchanged, so reducing it by repeated
        // subtraction would never end; infinity, NaN and zero or negative cycles or durations must
        // get through as well.
        Easing.WaveTransformTime(ref time, ref duration, cycles, Easing.FadeType.None);
    }

    [Fact]
    public void ZeroCyclesHoldTheStartValue()
    {
        // The result is exactly the start value 3, so a cycle count of 0 must not lead to a NaN
        // from a division.
        Assert.Equal(3f, Easing.Wave(Easing.EaseType.Linear, 0.7f, 1f, 3f, 10f, 0, Easing.FadeType.None));
    }

    [Fact]
    public void BounceHelpersMatchTheCurves()
    {
        // The same value as the middle column of the EaseOutBounce row, here with a duration of 1.
        Assert.Equal(0.765625f, Easing.EaseOutBounce(0.5f, 1f), 1e-6f);
        Assert.Equal(Easing.CalculateTime(Easing.EaseType.EaseInBounce, 0.3f, 1f), Easing.EaseInBounce(0.3f, 1f));
    }

    [Fact]
    public void FollowerRisesAtItsRateAndJumpsDownWithZeroTime()
    {
        // The first argument is the time to rise by 1, the second the time to fall. One second of
        // the 2 gives 0.5; the next 5 seconds would overshoot, so the value stops at the target 1.
        // With a fall time of 0 even a step of 0.01 s lands on the target.
        var follower = new Follower(2f, 0f) { target = 1f };
        follower.Update(1f);
        Assert.Equal(0.5f, follower.value);
        follower.Update(5f);
        Assert.Equal(1f, follower.value);
        follower.target = 0f;
        follower.Update(0.01f);
        Assert.Equal(0f, follower.value);
    }

    [Fact]
    public void FunctionOfXSumsItsTerms()
    {
        // _doUsePowerFloat selects which power a segment uses; left unset, _powerInt applies.
        var function = new FunctionOfX
        {
            _segments = new FunctionOfX.FunctionSegment?[]
            {
                new() { _multiplier = 2f, _powerInt = 2 },
                new() { _multiplier = -1f, _doUsePowerFloat = true, _powerFloat = 0.5f },
            },
        };
        // 2 * 4^2 = 32 and -1 * 4^0.5 = -2, together 30.
        Assert.Equal(30f, function.Run(4f));

        var reciprocal = new FunctionOfX { _segments = new FunctionOfX.FunctionSegment?[] { new() { _multiplier = 7f, _powerInt = -1 } } };
        // With _powerInt at -1 the result is the multiplier 7 itself, not 7 / 4 = 1.75.
        Assert.Equal(7f, reciprocal.Run(4f));
    }

    [Theory]
    [MemberData(nameof(Descriptions))]
    public void FunctionDescriptionListsTermsHighestPowerFirst(FunctionOfX.FunctionSegment?[]? segments, string expected)
    {
        Assert.Equal(expected, FunctionOfX.MakeFunctionDescriptionString(segments));
    }

    /// <summary>
    /// The three-term row is given in power order 0, 2, 1 and must come out as 2, 1, 0. A
    /// multiplier of 1 is dropped before x but kept as the constant term, a power of 1 is not
    /// written, a minus sign sits directly on its term, and long multipliers are rounded, here to
    /// seven decimals.
    /// </summary>
    public static TheoryData<FunctionOfX.FunctionSegment?[]?, string> Descriptions() => new()
    {
        { null, "0" },
        { Array.Empty<FunctionOfX.FunctionSegment?>(), "0" },
        {
            new FunctionOfX.FunctionSegment?[]
            {
                new() { _multiplier = 1f, _powerInt = 0 },
                new() { _multiplier = 2f, _powerInt = 2 },
                new() { _multiplier = -3f, _powerInt = 1 },
            },
            "2x^2 -3x + 1"
        },
        { new FunctionOfX.FunctionSegment?[] { new() { _multiplier = 1f, _powerInt = 1 } }, "x" },
        { new FunctionOfX.FunctionSegment?[] { new() { _multiplier = 0.1234567891f, _doUsePowerFloat = true, _powerFloat = 1.5f } }, "0.1234568x^1.5" },
    };
}
