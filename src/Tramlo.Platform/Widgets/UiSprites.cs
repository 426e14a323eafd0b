using System.Numerics;

namespace Tramlo.Platform;

/// <summary>How a sprite fills its rectangle: stretched whole, or sliced so its border keeps its pixel size.</summary>
public enum EUiSpriteType { Simple, Sliced }

/// <summary>A sprite from an atlas, by name; the atlas can be swapped at run time (a brand's square or curved set).</summary>
public class UiSprite : UiWidget
{
    public string _atlasName = "";
    public string _spriteName = "";
    public EUiSpriteType _type = EUiSpriteType.Simple;
    private UiAtlas? _atlas;

    public UiAtlas? Atlas
    {
        get => _atlas ??= UiAtlas.Get(_atlasName);
        set
        {
            _atlas = value;
            _atlasName = value?.Name ?? "";
        }
    }

    public string SpriteName
    {
        get => _spriteName;
        set => _spriteName = value ?? "";
    }

    /// <summary>The sprite's own pixel size; zero when the atlas lacks it.</summary>
    public Vector2 NaturalSize => Atlas?.GetSprite(_spriteName) is { } s ? s.Pixels.Size : Vector2.Zero;

    /// <summary>Sizes the widget to the sprite's own pixels.</summary>
    public override void MakePixelPerfect()
    {
        var size = NaturalSize;
        if (size == Vector2.Zero) return;
        Width = (int)size.X;
        Height = (int)size.Y;
    }

    internal override void Draw(DrawList list)
    {
        var atlas = Atlas;
        if (atlas?.Texture is not { } texture || atlas.GetSprite(_spriteName) is not { } sprite) return;
        var uv = new Rect(sprite.Pixels.X / texture.Width, sprite.Pixels.Y / texture.Height, sprite.Pixels.Width / texture.Width, sprite.Pixels.Height / texture.Height);
        list.Texture(DrawRect, texture, FinalColor, uv, _type == EUiSpriteType.Sliced ? sprite.Border : default);
    }
}

/// <summary>A sprite that is a whole texture of its own, not part of an atlas.</summary>
public class UiSprite2D : UiWidget
{
    public string _textureName = "";
    private Texture? _texture;

    public Texture? Texture
    {
        get => _texture ??= string.IsNullOrEmpty(_textureName) ? null : Resources.LoadImage(_textureName);
        set => _texture = value;
    }

    public override void MakePixelPerfect()
    {
        if (Texture is not { } t) return;
        Width = t.Width;
        Height = t.Height;
    }

    internal override void Draw(DrawList list) => list.Texture(DrawRect, Texture, FinalColor);
}

/// <summary>How a texture widget keeps the image's proportions.</summary>
public enum EUiAspect { Free, BasedOnWidth, BasedOnHeight }

/// <summary>
/// A widget showing a texture that code sets, replaces or removes (a downloaded logo or background).
/// It can size itself to the image and keep the image's proportions from its height or width.
/// </summary>
public class UiTexture : UiWidget
{
    public string _textureName = "";
    public EUiAspect _keepAspect = EUiAspect.Free;
    public Rect _uvRect = new(0f, 0f, 1f, 1f);
    private Texture? _texture;
    private bool _loaded;

    /// <summary>The texture shown; none shows nothing.</summary>
    public Texture? MainTexture
    {
        get
        {
            if (!_loaded)
            {
                _loaded = true;
                if (_texture == null && !string.IsNullOrEmpty(_textureName)) _texture = Resources.LoadImage(_textureName);
            }
            return _texture is { IsDestroyed: false } t ? t : null;
        }
        set
        {
            _loaded = true;
            _texture = value;
            ApplyAspect();
        }
    }

    public EUiAspect KeepAspectRatio
    {
        get => _keepAspect;
        set
        {
            _keepAspect = value;
            ApplyAspect();
        }
    }

    /// <summary>Removes the texture (and destroys it when asked).</summary>
    public void RemoveTexture(bool destroy = false)
    {
        if (destroy) _texture?.Destroy();
        _texture = null;
        _loaded = true;
    }

    /// <summary>Sizes the widget to the image's pixels.</summary>
    public override void MakePixelPerfect()
    {
        if (MainTexture is not { } t) return;
        Width = t.Width;
        Height = t.Height;
    }

    protected override void OnResized() => ApplyAspect();

    /// <summary>Keeps the image's proportions: width from the height, or height from the width.</summary>
    public void ApplyAspect()
    {
        if (MainTexture is not { } t || t.Width <= 0 || t.Height <= 0) return;
        if (_keepAspect == EUiAspect.BasedOnHeight) Width = (int)MathF.Round(Height * (float)t.Width / t.Height);
        else if (_keepAspect == EUiAspect.BasedOnWidth) Height = (int)MathF.Round(Width * (float)t.Height / t.Width);
    }

    internal override void Draw(DrawList list) => list.Texture(DrawRect, MainTexture, FinalColor, _uvRect);
}
