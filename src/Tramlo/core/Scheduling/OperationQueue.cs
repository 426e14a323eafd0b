/*
 * Collects the operation components of the listed scene objects when the queue is created, then
 * polls the one at the current index each frame. The queue marks an operation as in progress and
 * starts it; the operation itself must set its stage to COMPLETE, and until then those behind it
 * wait. Operations added through AddOperation join the end of the same list.
 */
using Tramlo.Platform;

namespace Tramlo.Core;

public enum EQueuedOperationStage
{
    NOT_STARTED = 0,
    IN_PROGRESS = 1,
    COMPLETE = 2,
}

/// <summary>An operation that an <see cref="OperationQueue"/> runs in its turn.</summary>
public interface IQueuedOperation
{
    void StartOperation();

    EQueuedOperationStage operationStage { get; set; }
}

/// <summary>
/// Runs scene-defined operations strictly one after another, one stage step per frame: an operation
/// that reports complete is counted the frame after, and the next starts the frame after that.
/// </summary>
public sealed class OperationQueue : Component
{
    /// <summary>The objects whose operation components run, in order (scene data).</summary>
    public SceneObject?[] _operations = Array.Empty<SceneObject?>();

    private readonly List<IQueuedOperation> _operationComponents = new();
    private int _operationIndex;

    public int _pOperationQueueLength => _operationComponents.Count;

    public int _pOperationIndex => _operationIndex;

    public void AddOperation(IQueuedOperation operation) => _operationComponents.Add(operation);

    public static void Log(string message) => Platform.Log.Info("<b>OPERATION QUEUE:</b> " + message);

    protected override void OnCreated()
    {
        SceneObject.KeepAcrossLoads();
        foreach (var obj in _operations)
        {
            if (!obj.IsAlive()) continue;
            foreach (var component in obj!.Components)
                if (component is IQueuedOperation operation) _operationComponents.Add(operation);
        }
    }

    protected override void FrameTick()
    {
        // Not a final state: an operation added later raises the count above the index, and the
        // queue carries on with it.
        if (_operationIndex == _operationComponents.Count)
        {
            Log("...all operations complete.");
            return;
        }

        var operation = _operationComponents[_operationIndex];
        // Removal shifts the next operation into the same index, so it is handled this frame: with
        // three entries and entry 1 destroyed, the former entry 2 takes index 1.
        if (operation is HostObject host && !host.IsAlive())
        {
            _operationComponents.RemoveAt(_operationIndex);
            if (_operationIndex >= _operationComponents.Count) return;
            operation = _operationComponents[_operationIndex];
        }

        switch (operation.operationStage)
        {
            case EQueuedOperationStage.COMPLETE:
                Log(Describe("...operation complete [{0}/{1}] \"{2}\"", operation));
                _operationIndex++;
                break;
            case EQueuedOperationStage.NOT_STARTED:
                Log(Describe("starting operation [{0}/{1}] \"{2}\"...", operation));
                // Set before the start call, so that an operation completing inside StartOperation
                // keeps its COMPLETE stage.
                operation.operationStage = EQueuedOperationStage.IN_PROGRESS;
                operation.StartOperation();
                break;
        }
    }

    /// <summary>
    /// The index is zero-based, so the first of three operations logs as [0/3].
    /// </summary>
    private string Describe(string format, IQueuedOperation operation) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, format,
            _operationIndex, _operationComponents.Count, (operation as Component)?.Name ?? "");
}
