/*
 * Checks how DeviceAnalyser turns processor count, system memory and graphics memory into scores
 * against a table of benchmark rows. The scores stay at zero until CalculateScores is called, so
 * every test of a score calls it first.
 */
using Tramlo.Flow;
using Tramlo.Platform;

namespace Tramlo.Tests.Flow;

public sealed class DeviceAnalyserTests
{
    [Theory]
    // processors: below, at and between the rows of 2, 4 and 8, and beyond the last
    [InlineData(0, 0f)]
    [InlineData(1, 125f)]
    [InlineData(2, 250f)]
    [InlineData(3, 375f)]
    [InlineData(4, 500f)]
    [InlineData(6, 750f)]
    [InlineData(8, 1000f)]
    [InlineData(9, 1125f)]
    [InlineData(16, 2000f)]
    public void TheProcessorCountIsInterpolatedBetweenTheRows(int processors, float expected)
    {
        // Memory and graphics stay at the first row while the processors vary. Three processors
        // lie halfway between 2 and 4, so the score is halfway between 250 and 500, which is 375.
        var analyser = new DeviceAnalyser(processors, 500, 128);
        analyser.CalculateScores();
        Assert.Equal(expected, analyser._pProcessorScore, 3);
    }

    [Theory]
    [InlineData(250, 125f)]
    [InlineData(500, 250f)]
    [InlineData(501, 250.16667f)]
    [InlineData(1250, 375f)]
    [InlineData(2000, 500f)]
    [InlineData(2500, 750f)]
    [InlineData(3000, 1000f)]
    [InlineData(6000, 2000f)]
    public void SystemMemoryIsInterpolatedBetweenTheRows(int memory, float expected)
    {
        // Between rows the score follows a line: 501 gives 250 + 250 × 1/1500. Outside the table
        // it is in proportion to the nearest row: 6000 gives 1000 × 6000/3000 = 2000, where
        // extending the last segment would give 2500.
        var analyser = new DeviceAnalyser(2, memory, 128);
        analyser.CalculateScores();
        Assert.Equal(expected, analyser._pRAMScore, 3);
    }

    [Theory]
    [InlineData(64, 125f)]
    [InlineData(128, 250f)]
    [InlineData(320, 375f)]
    [InlineData(512, 500f)]
    [InlineData(1024, 1000f)]
    [InlineData(2048, 2000f)]
    public void GraphicsMemoryIsInterpolatedBetweenTheRows(int graphics, float expected)
    {
        // 320 is midway between 128 and 512, hence 375.
        var analyser = new DeviceAnalyser(2, 500, graphics);
        analyser.CalculateScores();
        Assert.Equal(expected, analyser._pGraphicsRAMScore, 3);
    }

    [Fact]
    public void TheOverallScoreIsTheSumTimesTheConstantNotAThird()
    {
        var analyser = new DeviceAnalyser(2, 500, 128);
        Assert.Equal(0f, analyser._pOverallScore);
        Assert.Equal(0f, analyser._pProcessorScore);
        analyser.CalculateScores();
        // The three scores are 250 each. Times 0.3333 their sum gives 249.975, where a true third
        // would give 250.
        Assert.Equal(750f * 0.3333f, analyser._pOverallScore);
        Assert.Equal(249.975f, analyser._pOverallScore, 3);
    }

    [Fact]
    public void TheTablesHoldTheBuiltInRows()
    {
        // Rows are compared as tuples, in order, as the interpolation cases above depend on these
        // numbers.
        Assert.Equal(new[] { (250, 2, 500, 128), (500, 4, 2000, 512), (1000, 8, 3000, 1024) },
            DeviceAnalyser.ANDROID_BENCHMARKS.Select(b => (b._benchmarkScore, b._numProcessors, b._systemMemory, b._graphicsMemory)));
        Assert.Equal(new[] { (250, 1, 500, 128), (1000, 2, 1000, 250) },
            DeviceAnalyser.IOS_BENCHMARKS.Select(b => (b._benchmarkScore, b._numProcessors, b._systemMemory, b._graphicsMemory)));
    }
}
