using Tramlo.Platform;

namespace Tramlo.Core;

public static partial class Utils
{
    /// <summary>Calls the action for each child in child order, depth first with each object before its
    /// descendants when recursive; obj itself is not passed. The children are read before the action
    /// runs, so an action that reparents or destroys them does not disturb the walk.</summary>
    public static void ForAllChildren(SceneObject? obj, Action<SceneObject>? action, bool isRecursive)
    {
        if (obj == null || action == null) return;
        foreach (var child in obj.Children.ToArray())
        {
            action(child);
            if (isRecursive) ForAllChildren(child, action, true);
        }
    }

    /// <summary>Destroys at the end of the frame while the app runs (between frames too: at the end of
    /// the next one); at once only in the editor outside play, where no frame would come.</summary>
    public static void DestroySceneObject(HostObject? objectToDestroy)
    {
        if (!objectToDestroy.IsAlive()) return;
        if (HostFlags.IsEditor && !Runtime.IsPlaying) HostObject.DestroyImmediate(objectToDestroy);
        else HostObject.Destroy(objectToDestroy);
    }

    /// <summary>Sets the object's own active flag when its active-in-hierarchy state differs.</summary>
    public static void EnsureActiveState(SceneObject? objectToCheck, bool isEnabled)
    {
        if (objectToCheck.IsAlive() && objectToCheck!.ActiveInHierarchy != isEnabled) objectToCheck.SetActive(isEnabled);
    }

    /// <summary>Logs at information level; the colour is not used.</summary>
    public static void Log(Color colour, string message, HostObject? o) => Platform.Log.Info(message, o);

    public static void LogBold(Color colour, string message, HostObject? o) => Platform.Log.Info(message, o);

    public static void LogBold(string message, HostObject? o) => Platform.Log.Info(message, o);

    /// <summary>Logs function + ": from " + the sender's full path.</summary>
    public static void LogSignal(string function, Component sender) =>
        Platform.Log.Info(function + ": from " + sender.GetFullName('/'), sender);

    public static int _pTouchCount_NoDoubles
    {
        get
        {
            Platform.Log.Error("Obsolete: This workaround is now no longer needed as the issue it fixes has been resolved in the engine");
            return Input.TouchCount;
        }
    }

    /// <summary>A new texture of width x height with every pixel set to the colour.</summary>
    public static Texture GetSolidTexture(Color colour, int width, int height) => Texture.Solid("SolidTexture", width, height, colour);
}
