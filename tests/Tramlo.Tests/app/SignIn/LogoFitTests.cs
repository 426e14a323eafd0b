using System.Numerics;
using Tramlo.App;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.App.SignIn;

/// <summary>The login logo fits its sizer by shrinking only, uniformly, by the smaller of the two ratios.</summary>
[Collection(StaticsCollection.Name)]
public sealed class LogoFitTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    // logo width and height, sizer 360 by 180: the scale the logo gets
    [InlineData(64, 64, 1f)]
    [InlineData(360, 180, 1f)]
    [InlineData(720, 180, 0.5f)]
    [InlineData(360, 360, 0.5f)]
    [InlineData(900, 600, 0.3f)]
    public void A_logo_that_fits_keeps_scale_one_and_a_larger_one_shrinks_by_the_smaller_ratio(int width, int height, float scale)
    {
        var sizer = new SceneObject("Sizer").AddComponent<UiWidget>();
        sizer.Width = 360;
        sizer.Height = 180;
        var logo = new SceneObject("Logo").AddComponent<UiTexture>();
        logo.Width = width;
        logo.Height = height;
        logo.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        SignInTexts.FitLogo(logo, sizer);
        Assert.Equal(new Vector3(scale, scale, 1f), logo.Transform.LocalScale);
    }
}
