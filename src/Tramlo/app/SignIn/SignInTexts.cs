using Tramlo.Flow;
using Tramlo.Platform;

namespace Tramlo.App;

/// <summary>The small lookups the sign-in screens share: localised texts and the brand's packaged images.</summary>
public static class SignInTexts
{
    public const string BRANDING_FOLDER = "Branding/";

    /// <summary>The localised text of a key; the key itself when the table has no text for it.</summary>
    public static string Localised(string key)
    {
        if (string.IsNullOrEmpty(key)) return "";
        var text = LocalisationFacade.Instance.GetString(key);
        return string.IsNullOrEmpty(text) ? key : text;
    }

    /// <summary>The current brand's id; "" without a brand.</summary>
    public static string BrandId => BrandingFacade.Instance?._pBrand?._id ?? "";

    /// <summary>The packaged image "Branding/" + brand id + "/" + name, or none when the brand ships none (or no brand is current).</summary>
    public static Texture? PackagedBrandImage(string name)
    {
        var id = BrandId;
        if (id.Length == 0 || string.IsNullOrEmpty(name) || !ContentPaths.IsSafeName(id)) return null;
        return Resources.LoadImage(BRANDING_FOLDER + id + "/" + name);
    }

    /// <summary>
    /// Puts an image into a full-screen background: sized to the image's pixels, then kept at the
    /// image's proportions from its height, anchored to the screen on all four sides with no offset.
    /// </summary>
    public static void FitBackground(UiTexture background, Texture? texture)
    {
        if (texture != null && !ReferenceEquals(background.MainTexture, texture)) background.MainTexture = texture;
        background.MakePixelPerfect();
        background.KeepAspectRatio = EUiAspect.BasedOnHeight;
        background.SetAnchorsToScreen();
        background.UpdateAnchors();
    }

    /// <summary>
    /// Fits a logo into its sizer: scale 1 when it fits; otherwise scaled down uniformly by the
    /// smaller of the two ratios (the logo only ever shrinks).
    /// </summary>
    public static void FitLogo(UiTexture logo, UiWidget? sizer)
    {
        logo.Transform.LocalScale = System.Numerics.Vector3.One;
        if (sizer == null || logo.Width <= 0 || logo.Height <= 0) return;
        var rx = sizer.Width / (float)logo.Width;
        var ry = sizer.Height / (float)logo.Height;
        if (rx >= 1f && ry >= 1f) return;
        var m = Math.Min(rx, ry);
        logo.Transform.LocalScale = new System.Numerics.Vector3(m, m, 1f);
    }
}
