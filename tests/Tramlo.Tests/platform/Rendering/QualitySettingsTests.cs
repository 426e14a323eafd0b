using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Platform;

[Collection(StaticsCollection.Name)]
public sealed class QualitySettingsTests : IDisposable
{
    public QualitySettingsTests() => ProcessState.Reset();

    public void Dispose() => ProcessState.Reset();

    [Fact]
    public void EachSettingKeepsItsLastValueAndTheOrderFollowsTheLastSettings()
    {
        QualitySettings.AntiAliasing = 4;
        QualitySettings.SetQualityLevel(2);
        QualitySettings.AnisotropicFiltering = EAnisotropicFiltering.ForceEnable;
        QualitySettings.AntiAliasing = 8;

        Assert.Equal((8, 2, EAnisotropicFiltering.ForceEnable), (QualitySettings.AntiAliasing, QualitySettings.QualityLevel, QualitySettings.AnisotropicFiltering));
        Assert.Equal(new[] { QualitySettings.QUALITY_LEVEL, QualitySettings.ANISOTROPIC_FILTERING, QualitySettings.ANTI_ALIASING }, QualitySettings.SetOrder);

        ProcessState.Reset();
        Assert.Empty(QualitySettings.SetOrder);
        Assert.Equal((0, 0, EAnisotropicFiltering.Disable), (QualitySettings.AntiAliasing, QualitySettings.QualityLevel, QualitySettings.AnisotropicFiltering));
    }
}
