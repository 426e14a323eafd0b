namespace Tramlo.Core;

/// <summary>The state of a start-up step, written by the step itself.</summary>
public enum InitialisationState
{
    /// <summary>Queued; not begun, or not ready to begin.</summary>
    WAITING_TO_START = 0,
    INITIALISING = 1,
    /// <summary>Done; the steps that depend on it may start.</summary>
    FINISHED = 2,
}
