using System.Numerics;
using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>Shortcuts on scene objects and transforms: state snapshots, tweens, local-space transforms, copies of templates.</summary>
public static partial class Extensions
{
    public static SceneObjectState? GetState(this SceneObject? obj) => SceneObjectState.GetState(obj);

    public static void SetState(this SceneObject? obj, SceneObjectState? state) => SceneObjectState.SetState(obj, state);

    /// <summary>Tweens the position to <paramref name="to"/> from where it is, reusing the object's first position tween.</summary>
    public static Tween TweenToPos(this Transform target, Vector3 to, float duration, Action<Tween>? onComplete = null,
        Easing.EaseType interpFunc = Easing.EaseType.Linear, bool timeScaleIndependent = false, bool isLocal = false, float delay = 0f)
    {
        var tween = FirstTween(target, static t => t._doTweenPos) ?? target.SceneObject.AddComponent<Tween>();
        tween.Init(duration, onComplete, posTo: to, interpFunc: interpFunc, timescaleIndependent: timeScaleIndependent, isLocal: isLocal, delay: delay);
        return tween;
    }

    /// <summary>Tweens the rotation to <paramref name="to"/> from where it is, reusing the object's first rotation tween.</summary>
    public static void TweenToRot(this Transform target, Quaternion to, float duration, Action<Tween>? onComplete = null,
        Easing.EaseType interpFunc = Easing.EaseType.Linear, bool timeScaleIndependent = false, bool isLocal = false, float delay = 0f)
    {
        var tween = FirstTween(target, static t => t._doTweenRot) ?? target.SceneObject.AddComponent<Tween>();
        tween.Init(duration, onComplete, rotTo: to, interpFunc: interpFunc, timescaleIndependent: timeScaleIndependent, isLocal: isLocal, delay: delay);
    }

    /// <summary>Stops every tween of the object, then tweens position and rotation together on its first tween.</summary>
    public static void TweenTo(this Transform target, Vector3 toPos, Quaternion toRot, float duration, Action<Tween>? onComplete = null,
        Easing.EaseType interpFunc = Easing.EaseType.Linear, bool timeScaleIndependent = false, bool isLocal = false, float delay = 0f)
    {
        var tweens = target.SceneObject.GetComponents<Tween>();
        foreach (var t in tweens) t.Enabled = false;
        var tween = tweens.Count > 0 ? tweens[0] : target.SceneObject.AddComponent<Tween>();
        tween.Init(duration, onComplete, posTo: toPos, rotTo: toRot, interpFunc: interpFunc, timescaleIndependent: timeScaleIndependent, isLocal: isLocal, delay: delay);
    }

    /// <summary>Destroys every tween of the object.</summary>
    public static void RemoveTweens(this Transform target)
    {
        foreach (var tween in target.SceneObject.GetComponents<Tween>()) Utils.DestroySceneObject(tween);
    }

    private static Tween? FirstTween(Transform target, Func<Tween, bool> matches)
    {
        foreach (var tween in target.SceneObject.GetComponents<Tween>())
            if (matches(tween)) return tween;
        return null;
    }

    /// <summary>Shows or hides every mesh renderer on the component's object and its active descendants.</summary>
    public static void SetMeshesVisible(this Component targ, bool visible)
    {
        foreach (var renderer in targ.SceneObject.GetComponentsInChildren<MeshRenderer>()) renderer.Enabled = visible;
    }

    /// <summary>(v.y, -v.x): a quarter turn clockwise.</summary>
    public static Vector2 RotateRight90(this Vector2 v) => new(v.Y, -v.X);

    /// <summary>(-v.y, v.x): a quarter turn anticlockwise.</summary>
    public static Vector2 RotateLeft90(this Vector2 v) => new(-v.Y, v.X);

    /// <summary>The local rotation applied to (local position + local scale times p, component by component).</summary>
    public static Vector3 LocalTransformPoint(this Transform t, Vector3 p) =>
        Vector3.Transform(t.LocalPosition + t.LocalScale * p, t.LocalRotation);

    /// <summary>The local rotation applied to (local scale times v, component by component).</summary>
    public static Vector3 LocalTransformVector(this Transform t, Vector3 v) => Vector3.Transform(t.LocalScale * v, t.LocalRotation);

    public static Vector3 LocalTransformDirection(this Transform t, Vector3 d) => Vector3.Transform(d, t.LocalRotation);

    /// <summary>Destroys the object (at the end of the frame while the app runs) and clears the reference.</summary>
    public static void hardDestroySceneObject(ref SceneObject? obj)
    {
        Utils.DestroySceneObject(obj);
        obj = null;
    }

    /// <summary>The T of a new copy of the template of that name; none, with an error, when it does not load.</summary>
    public static T? Instantiate<T>(string templateName) where T : class
    {
        var template = Templates.Load(templateName);
        if (template == null)
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Couldn't load template \"{0}\" from resources", templateName));
            return null;
        }
        return Instantiate<T>(template);
    }

    /// <summary>The T of a new copy of the template; none, with an error, when the copy has none (the copy stays).</summary>
    public static T? Instantiate<T>(SceneObject template) where T : class
    {
        var copy = SceneObject.Instantiate(template);
        var component = copy.GetComponent<T>();
        if (component == null)
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Object \"{0}\" does not have component \"{1}\" attached", copy, typeof(T).Name), copy);
        return component;
    }
}
