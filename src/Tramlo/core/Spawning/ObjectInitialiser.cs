/*
 * Flattens the tree under toEnable into a list at start-up, then steps an index through it, one
 * entry per FrameTick.
 */
using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>Activates a scene-object tree one object per frame, root first, depth first, parents before children.</summary>
public sealed class ObjectInitialiser : Component
{
    public SceneObject? toEnable;
    private readonly List<SceneObject> _enableList = new();
    private int _enableIndex;

    protected override void OnStarted()
    {
        if (!toEnable.IsAlive())
        {
            Log.Info("Initialiser found nothing to initialise", this);
            Enabled = false;
            return;
        }
        _enableIndex = 0;
        _enableList.Clear();
        AddToList(toEnable!);
    }

    private void AddToList(SceneObject obj)
    {
        // Added before its children: root A with children B and D, and C under B, gives A, B, C,
        // D.
        _enableList.Add(obj);
        foreach (var child in obj.Children) AddToList(child);
    }

    protected override void FrameTick()
    {
        if (_enableIndex >= _enableList.Count) return;
        var next = _enableList[_enableIndex++];
        // An object destroyed since the list was built still uses up its frame.
        if (next.IsAlive()) next.SetActive(true);
    }
}
