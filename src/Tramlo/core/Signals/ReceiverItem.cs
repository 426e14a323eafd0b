using System.Collections;
using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>
/// One receiver of a signal (scene data): the object whose components get the call, the method name,
/// a delay in game seconds, and what is passed as the argument.
/// </summary>
[Serializable]
public sealed class ReceiverItem
{
    public enum ArgType { None = 0, String = 1 }

    public const string DEFAULT_ACTION = "OnSignal";

    public SceneObject? receiver;
    public string action = DEFAULT_ACTION;
    /// <summary>Seconds of game time; 0 or less sends at once.</summary>
    public float delay;
    /// <summary>Passes the sending component as the argument.</summary>
    public bool receiveSender;
    /// <summary>Without <see cref="receiveSender"/>: <see cref="ArgType.String"/> passes <see cref="stringArg"/>, <see cref="ArgType.None"/> nothing.</summary>
    public ArgType altArgType;
    public string stringArg = "";

    public ReceiverItem() { }

    public ReceiverItem(SceneObject? receiver, string action, float delay, bool receiveSender, ArgType altArgType, string stringArg)
    {
        this.receiver = receiver;
        this.action = action;
        this.delay = delay;
        this.receiveSender = receiveSender;
        this.altArgType = altArgType;
        this.stringArg = stringArg;
    }

    /// <summary>
    /// Calls <see cref="action"/> on every component of the receiver that has such a method; an
    /// absent or destroyed receiver, or one without the method, is passed over silently.
    /// </summary>
    public void SendSignal(Component? sender)
    {
        if (!receiver.IsAlive()) return;
        if (receiveSender) receiver!.SendMessage(action, sender, EMessageMode.DontRequireReceiver);
        else if (altArgType == ArgType.String) receiver!.SendMessage(action, stringArg, EMessageMode.DontRequireReceiver);
        else receiver!.SendMessage(action, EMessageMode.DontRequireReceiver);
    }

    /// <summary>A routine for the sender: waits <see cref="delay"/> seconds of game time, then sends.</summary>
    public IEnumerator SendWithDelay(Component? sender)
    {
        yield return new WaitForSeconds(delay);
        SendSignal(sender);
    }
}
