using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>
/// Base of every start-up step. At creation a step queues itself with the coordinator; once the steps
/// in <see cref="_initDepends"/> have finished, the coordinator calls <see cref="startInitialising"/>,
/// which must move the state out of <see cref="InitialisationState.WAITING_TO_START"/> (or it is asked
/// again next frame). The step sets <see cref="InitialisationState.FINISHED"/> itself when done.
/// </summary>
public class InitialisationObject : Component, JobManager.IJob
{
    /// <summary>The steps that must finish before this one starts (scene data); empty and destroyed entries are ignored.</summary>
    public InitialisationObject?[] _initDepends = Array.Empty<InitialisationObject?>();

    protected InitialisationState _currentState = InitialisationState.WAITING_TO_START;

    private float _finishedTime;

    /// <summary>A time a step may record; the coordinator neither sets nor reads it.</summary>
    public float _pFinishedTime
    {
        get => _finishedTime;
        set => _finishedTime = value;
    }

    public InitialisationState _pCurrentState => _currentState;

    // The job side is final: steps customise only the creation, teardown and the two hooks below.
    string JobManager.IJob._pName => Name;

    bool JobManager.IJob.Start()
    {
        startInitialising();
        return _currentState != InitialisationState.WAITING_TO_START;
    }

    void JobManager.IJob.Update() => _currentState = updateInitialisation();

    bool JobManager.IJob._pIsFinished => _currentState == InitialisationState.FINISHED;

    /// <summary>Queues the step; an override calls this or queues the step by other means.</summary>
    protected override void OnCreated()
    {
        InitialisationFacade.Instance.addToQueue(this);
        _currentState = InitialisationState.WAITING_TO_START;
    }

    /// <summary>Finishes the step and takes it out of the queue, so its dependants are not held for good.</summary>
    protected override void OnTeardown()
    {
        _currentState = InitialisationState.FINISHED;
        if (InitialisationFacade._pExists) InitialisationFacade.Instance.removeFromQueue(this);
    }

    protected virtual void startInitialising() { }

    protected virtual InitialisationState updateInitialisation() => _currentState;
}
