using Tramlo.Platform;

namespace Tramlo.Game.Paths;

/// <summary>
/// A component whose ordinary editor-guide pass runs <see cref="DrawEditorGuides"/>. It lets a type
/// keep a setting named like the guide callback (a curve's "DrawGuides" switch, say) while still
/// drawing guides.
/// </summary>
public abstract class GuideDrawingComponent : Component
{
    protected sealed override void DrawGuides() => DrawEditorGuides();

    protected abstract void DrawEditorGuides();
}
