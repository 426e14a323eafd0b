namespace Tramlo.Core;

/// <summary>
/// Runs jobs in dependency order, one pass per <see cref="Update"/>. It knows nothing of components:
/// any <see cref="IJob"/> can be scheduled for any <see cref="IOwner"/>. The manager itself prints
/// nothing; its owner logs through the events.
/// </summary>
public sealed class JobManager
{
    public enum EJobState
    {
        /// <summary>Registered but not enabled; never started while it stays so.</summary>
        NULL = 0,
        WAITING = 1,
        RUNNING = 2,
        FINISHED = 3,
    }

    public interface IOwner
    {
        string _pName { get; }

        /// <summary>While false no job is started; running jobs are still polled.</summary>
        bool _pCanStartJobs { get; }
    }

    public interface IJob
    {
        string _pName { get; }

        /// <summary>Asked to begin; false means not ready yet, and the next pass asks again.</summary>
        bool Start();

        /// <summary>Called once per pass while running, starting with the pass that started it.</summary>
        void Update();

        bool _pIsFinished { get; }
    }

    /// <summary>The manager's record of one job.</summary>
    public sealed class JobData
    {
        public EJobState _state = EJobState.NULL;
        public readonly List<JobData> _dependencies = new();

        /// <summary>A prerequisite in any state but <see cref="EJobState.FINISHED"/> holds the job back.</summary>
        public bool _pHasUnfinishedDependencies
        {
            get
            {
                foreach (var dep in _dependencies)
                    if (dep._state != EJobState.FINISHED) return true;
                return false;
            }
        }
    }

    private readonly IOwner? _owner;
    private readonly List<IJob> _jobs = new();
    private readonly Dictionary<IJob, JobData> _jobDataDict = new(ReferenceEqualityComparer.Instance);
    private Action<IJob>? _onJobStarting;
    private Action<IJob>? _onJobStarted;
    private Action<IJob>? _onJobFinished;
    private Action? _onAllJobsFinished;
    private int _numUnfinishedJobs;

    public JobManager(IOwner? owner) => _owner = owner;

    public event Action<IJob> _pOnJobStarting { add => _onJobStarting += value; remove => _onJobStarting -= value; }
    public event Action<IJob> _pOnJobStarted { add => _onJobStarted += value; remove => _onJobStarted -= value; }
    public event Action<IJob> _pOnJobFinished { add => _onJobFinished += value; remove => _onJobFinished -= value; }
    public event Action _pOnAllJobsFinished { add => _onAllJobsFinished += value; remove => _onAllJobsFinished -= value; }

    /// <summary>The number of unfinished jobs counted by the last pass (grows during a pass as jobs start).</summary>
    public int _pNumUnfinishedJobs => _numUnfinishedJobs;

    public bool _pHasAllJobsFinished => _numUnfinishedJobs == 0;

    public string _pLogTag => "[JobManager:" + (_owner != null ? _owner._pName : "[no owner]") + "] ";

    /// <summary>The registered jobs in pass order.</summary>
    public IReadOnlyList<IJob> _pJobs => _jobs;

    public bool IsRegistered(IJob? job) => job != null && _jobDataDict.ContainsKey(job);

    /// <summary>The manager's state of a job, or null when it is not registered.</summary>
    public EJobState? GetJobState(IJob? job) =>
        job != null && _jobDataDict.TryGetValue(job, out var data) ? data._state : null;

    public void RegisterJob(IJob? job, bool enable)
    {
        if (job == null) return;
        if (!_jobDataDict.TryGetValue(job, out var data))
        {
            data = new JobData();
            _jobs.Add(job);
            _jobDataDict.Add(job, data);
        }
        if (enable && data._state == EJobState.NULL) data._state = EJobState.WAITING;
    }

    public void UnregisterJob(IJob? job)
    {
        if (job == null || !_jobDataDict.TryGetValue(job, out var data)) return;
        foreach (var other in _jobDataDict.Values) other._dependencies.Remove(data);
        _jobs.Remove(job);
        _jobDataDict.Remove(job);
    }

    public void AddDependency(IJob? job, IJob? dep)
    {
        if (job == null || dep == null || !_jobDataDict.TryGetValue(job, out var data)) return;
        RegisterJob(dep, false);
        var depData = _jobDataDict[dep];
        if (!data._dependencies.Contains(depData)) data._dependencies.Add(depData);
    }

    public void RemoveDependency(IJob? job, IJob? dep)
    {
        if (job == null || dep == null) return;
        if (_jobDataDict.TryGetValue(job, out var data) && _jobDataDict.TryGetValue(dep, out var depData))
            data._dependencies.Remove(depData);
    }

    public void EnableJob(IJob? job)
    {
        if (job != null && _jobDataDict.TryGetValue(job, out var data) && data._state == EJobState.NULL)
            data._state = EJobState.WAITING;
    }

    public void Update() => UpdateJobs();

    /// <summary>
    /// One pass in registration order. Jobs appended during the pass are visited in it; a job whose
    /// prerequisites finished earlier in the same pass starts in it.
    /// </summary>
    public void UpdateJobs()
    {
        // The count keeps the last pass's value until the pass ends, so a job polled before any start
        // of this pass does not see start-up as finished while jobs still run.
        int prev = _numUnfinishedJobs;
        int counter = 0;

        // The length is read again at every step on purpose: handlers and jobs may queue more jobs.
        for (int i = 0; i < _jobs.Count; i++)
        {
            var job = _jobs[i];
            if (!_jobDataDict.TryGetValue(job, out var data) || data._state == EJobState.FINISHED) continue;

            bool canStart = _owner == null || _owner._pCanStartJobs;
            if (canStart && data._state == EJobState.WAITING && !data._pHasUnfinishedDependencies)
            {
                _onJobStarting?.Invoke(job);
                if (job.Start())
                {
                    data._state = EJobState.RUNNING;
                    _numUnfinishedJobs++;
                    _onJobStarted?.Invoke(job);
                }
            }

            if (data._state == EJobState.RUNNING)
            {
                job.Update();
                if (job._pIsFinished)
                {
                    data._state = EJobState.FINISHED;
                    _onJobFinished?.Invoke(job);
                }
            }

            if (data._state != EJobState.FINISHED) counter++;
        }

        _numUnfinishedJobs = counter;
        if (prev != 0 && counter == 0) _onAllJobsFinished?.Invoke();
    }
}
