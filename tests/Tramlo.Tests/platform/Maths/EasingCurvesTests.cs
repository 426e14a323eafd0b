/*
 * Ties the easing enums to the curves behind them. EaseType values must be valid indexes into the
 * EasingCurves table, and the widget curves in UiEasing must match the framework's curves and run
 * from 0 to 1.
 */
using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Tests.Platform.Maths;

public class EasingCurvesTests
{
    [Fact]
    public void EveryEaseTypeIsACurveOfTheTable()
    {
        var types = Enum.GetValues<Easing.EaseType>();
        Assert.Equal(EasingCurves.COUNT, types.Length);
        Assert.All(types, t => Assert.InRange((int)t, 0, EasingCurves.COUNT - 1));
        Assert.Equal(0.5f, EasingCurves.Evaluate(EasingCurves.COUNT, 0.5f)); // outside the table: linear
    }

    [Theory]
    [InlineData(EUiEase.BackOut, (int)Easing.EaseType.EaseOutBack)]
    [InlineData(EUiEase.BounceOut, (int)Easing.EaseType.EaseOutBounce)]
    [InlineData(EUiEase.Linear, (int)Easing.EaseType.Linear)]
    public void TheWidgetCurvesAreTheFrameworksOnes(EUiEase ease, int curve)
    {
        // 0.125 is exact in binary, so the nine samples include 0 and 1 precisely and the results
        // can be compared without a tolerance.
        for (var t = 0f; t <= 1f; t += 0.125f)
            Assert.Equal(Easing.CalculateTime((Easing.EaseType)curve, t, 1f), UiEasing.Evaluate(ease, t));
    }

    [Theory]
    [InlineData(EUiEase.EaseIn)]
    [InlineData(EUiEase.EaseOut)]
    [InlineData(EUiEase.EaseInOut)]
    [InlineData(EUiEase.BackOut)]
    [InlineData(EUiEase.BounceOut)]
    public void EveryWidgetCurveMeetsItsEnds(EUiEase ease)
    {
        // Five decimal places allow for float rounding at the ends.
        Assert.Equal(0f, UiEasing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, UiEasing.Evaluate(ease, 1f), 5);
    }
}
