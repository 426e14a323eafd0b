namespace Tramlo.Flow;

/// <summary>The corner style of a brand: square corners, or curved ones drawn through the mask.</summary>
public enum EBrandStyle { SQUARE = 0, CURVED = 1 }
