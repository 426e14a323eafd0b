using Tramlo.Platform;

namespace Tramlo.Core;

public partial struct SimpleTransform
{
    /// <summary>The world pose of an engine transform (its scale is dropped).</summary>
    public SimpleTransform(Transform engineTransform) : this(engineTransform.Position, engineTransform.Rotation) { }

    public static implicit operator SimpleTransform(Transform src) => new(src);
}
