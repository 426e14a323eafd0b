using System.Globalization;
using System.Numerics;
using System.Text;
using Tramlo.Platform;

namespace Tramlo.Core;

public static partial class Extensions
{
    /// <summary>Keeps the object across scene loads under the persistent bunker (once only: until
    /// the next scene load), or releases it from the bunker back to the scene root.</summary>
    public static void SetDoPersistBetweenSceneLoads(this Transform target, bool doPersist, bool onceOnly)
    {
        if (doPersist) PersistentBunker._pInstance.Add(target, onceOnly);
        else PersistentBunker._pInstance.Remove(target);
    }

    /// <summary>The object's path from the root: the separator and the name of each object from the
    /// root down ("/Root/Child" with "/"); "" for none.</summary>
    public static string GetFullName(this SceneObject? gob, char separator)
    {
        if (gob == null) return "";
        var chain = new List<string>();
        for (var at = gob; at != null; at = at.Parent) chain.Add(at.Name);
        var path = new StringBuilder();
        for (var i = chain.Count - 1; i >= 0; i--) path.Append(separator).Append(chain[i]);
        return path.ToString();
    }

    /// <summary>The full path of the component's object.</summary>
    public static string GetFullName(this Component? bhv, char separator) => GetFullName(bhv?.SceneObject, separator);

    /// <summary>"#" and red, green and blue times 255, truncated, as at least two upper-case hexadecimal
    /// digits each; alpha is ignored. A negative channel counts as 0.</summary>
    public static string ToRGBHash(this Color colour) =>
        string.Create(CultureInfo.InvariantCulture, $"#{Channel(colour.R):X2}{Channel(colour.G):X2}{Channel(colour.B):X2}");

    private static int Channel(float value) => Math.Max(0, (int)(value * 255f));

    /// <summary>The object's T component; one is added when it has none, and onNewComponent, when
    /// given, is called with the new one.</summary>
    public static T EnsureComponent<T>(this SceneObject obj, Action<T>? onNewComponent = null) where T : Component, new()
    {
        var existing = obj.GetComponent<T>();
        if (existing.IsAlive()) return existing!;
        var added = obj.AddComponent<T>();
        onNewComponent?.Invoke(added);
        return added;
    }

    public static T EnsureComponent<T>(this Component bhv, Action<T>? onNewComponent = null) where T : Component, new() =>
        EnsureComponent(bhv.SceneObject, onNewComponent);

    /// <summary>Whether the point shows on the camera's view at least normBorder (a fraction of the
    /// view) in from every edge: its viewport position is in front of the camera and strictly inside
    /// the border. Depth is not limited by the far plane.</summary>
    public static bool IsPointInFrustrum(this Camera targ, Vector3 point, float normBorder)
    {
        var v = targ.WorldToViewportPoint(point);
        return v.Z > 0f && normBorder < v.X && v.X < 1f - normBorder && normBorder < v.Y && v.Y < 1f - normBorder;
    }

    /// <summary>Whether the box is inside the camera's six frustum planes or crosses them.</summary>
    public static bool AreBoundsInView(this Camera targ, Bounds3 box) => targ.IsBoxInView(box.Min, box.Max);
}
