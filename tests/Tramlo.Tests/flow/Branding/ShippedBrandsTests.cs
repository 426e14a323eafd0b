/*
 * Loads the branding template that ships with the app and checks its default brand, its images and
 * the way branding components colour widgets. Shipped creates the facade and steps the host until
 * the step has finished; a component then takes its colours from the current brand when its set
 * method is called. Changing the brand does not repaint these widgets by itself here, so the tests
 * call the components again after a switch.
 */
using Tramlo.Core;
using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Tests.Support;
using Role = Tramlo.Flow.ComponentBranding.EBrandStyle;

namespace Tramlo.Tests.Flow.Branding;

/// <summary>The shipped built-in brands and the branding components on the widgets.</summary>
[Collection(StaticsCollection.Name)]
public sealed class ShippedBrandsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly string _root = Path.Combine(TestEnvironment.Root, "brands-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The root is set before a test creates the facade, so the store starts empty in a folder of
    /// its own and the first start really is a first one.
    /// </summary>
    public ShippedBrandsTests() => AppFolders.Root = _root;

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private BrandingFacade Shipped()
    {
        var facade = Templates.Instantiate("Branding")!.GetComponent<BrandingFacade>()!;
        // Three frames are enough for the step to finish; the assertion stops the test here if it
        // needs more, before a half-ready brand is read.
        _host.Step(3, 0.016f);
        Assert.Equal(InitialisationState.FINISHED, facade._pCurrentState);
        return facade;
    }

    [Fact]
    public void The_first_start_takes_the_shipped_default_brand_and_saves_it()
    {
        var facade = Shipped();
        Assert.Equal(BrandingFacade.ID_WAYFOLD, facade._pBrand!._id);
        Assert.Equal("Wayfold", PreferenceStore.GetString(Tramlo.Flow.Branding.KEY_BRAND_ID));
        Assert.Equal("#1B4F72", PreferenceStore.GetString(Tramlo.Flow.Branding.KEY_COLOR_MAIN));
        // Each colour is followed by a bar, the last one too, so three colours give three bars and
        // the text ends in one.
        Assert.Equal("#1B4F72|#2874A6|#F4D03F|", PreferenceStore.GetString(Tramlo.Flow.Branding.KEY_COLOR_CARD_FGS));
        // Goes through both brands, not just the current one, because a missing image would
        // otherwise show up only after a switch.
        foreach (var id in new[] { BrandingFacade.ID_WAYFOLD, BrandingFacade.ID_QUELLMAR })
            foreach (var image in new[] { "logo", "Background", "Folder" })
                Assert.NotNull(Resources.LoadImage("Branding/" + id + "/" + image));
        Assert.NotNull(facade._pBrandAtlas);
    }

    [Fact]
    public void Components_paint_labels_sprites_buttons_and_inputs_and_swap_the_atlas_with_the_style()
    {
        var facade = Shipped();
        var labelObj = new SceneObject("Label");
        var label = labelObj.AddComponent<UiLabel>();
        var labelButton = labelObj.AddComponent<UiButton>();
        // Black serves as a marker: the label's own button must still have it after painting,
        // while the button beside the sprite takes the brand colour.
        labelButton.DefaultColor = Color.Black;
        labelObj.AddComponent<ComponentBranding>()._brandStyle = Role.MAIN_CONTRAST;

        var spriteObj = new SceneObject("Sprite");
        var sprite = spriteObj.AddComponent<UiSprite>();
        sprite._atlasName = "branding-square";
        sprite.SpriteName = "panel";
        var button = spriteObj.AddComponent<UiButton>();
        spriteObj.AddComponent<ComponentBranding>()._brandStyle = Role.ICON_BTN_BG;
        var atlas = spriteObj.AddComponent<ComponentBrandingAtlas>();
        atlas._doResizing = true;
        spriteObj.Transform.LocalScale = new System.Numerics.Vector3(2f, 2f, 1f);

        var inputObj = new SceneObject("Input");
        var input = inputObj.AddComponent<UiInput>();
        inputObj.AddComponent<ComponentBranding>()._brandStyle = Role.LOGIN_TXT;

        // This component is given no button and no style, to show that painting it does not throw
        // and leaves its colour at the default.
        var lonely = new SceneObject("ButtonColours").AddComponent<ComponentBrandingButton>();
        var pair = new SceneObject("Pair").AddComponent<ComponentBrandingButton>();
        // Pair works on the same button as the sprite's component. It is therefore left out of
        // Show and painted later, or it would overwrite the icon colour before that is checked.
        pair._button = button;
        pair._brandStyle = Role.MENU_BTN;
        pair._overStyle = Role.MENU_BTN_OVER;

        // Repaints everything except the pair. It is run once for each brand, so both passes take
        // the same path.
        void Show()
        {
            foreach (var c in new[] { labelObj, spriteObj, inputObj }) c.GetComponent<ComponentBranding>()!.setBrandingColor();
            lonely.setBrandingColor();
            atlas.setBrandingAtlas();
        }

        Show();
        var brand = facade._pBrand!;
        Assert.Equal(brand._contrast, label.Color);
        Assert.Equal(Color.Black, labelButton.DefaultColor);
        Assert.Equal(brand._iconBtnBg, sprite.Color);
        Assert.Equal(brand._iconBtnBg, button.DefaultColor);
        Assert.Equal(brand._loginTxt, input.ActiveTextColor);
        Assert.Equal(default, lonely._color);
        pair.setBrandingColor();
        Assert.Equal(brand._menuBtn, button.DefaultColor);
        Assert.Equal(brand._menuBtnOver, button.PressedColor);

        // Quellmar is curved, so the switch has to change the atlas and the mask as well as the
        // colours.
        facade.SetBranding(BrandingFacade.ID_QUELLMAR);
        Show();
        Assert.Equal("branding-curved", sprite.Atlas!.Name);
        // The swap with resizing on changes the sprite's width and must leave the scale of 2 set
        // above alone.
        Assert.Equal(32, sprite.Width);
        Assert.Equal(new System.Numerics.Vector3(2f, 2f, 1f), spriteObj.Transform.LocalScale);
        Assert.Same(facade._materialMask, facade._material.GetTexture(BrandingFacade.MAT_TEXTURE_ALPHA));
        Assert.Equal(facade._pBrand!._contrast, label.Color);
    }
}
