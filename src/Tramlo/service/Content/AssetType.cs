namespace Tramlo.Service;

/// <summary>What a downloadable-content asset is; the content list names it by its type text.</summary>
public enum AssetType
{
    /// <summary>Any type text the list uses that is none of the others.</summary>
    TEXT = 0,
    IMAGE = 1,
    VIDEO = 2,
    ITEM_BUNDLE = 3,
    LEVEL_BUNDLE = 4,
    /// <summary>Type text "IMAGE_ATLAS".</summary>
    TEXTURE_ATLAS = 5,
    /// <summary>Type text "IMAGE_TEXTURE".</summary>
    TEXTURE_ATLAS_TEXTURE = 6,
}
