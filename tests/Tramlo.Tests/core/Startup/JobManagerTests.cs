/*
 * Tests the job queue on its own, with no host, scenes or frames: each call to Update is one pass.
 * A pass goes through the jobs in list order, starts those whose prerequisites are finished and
 * polls the running ones, including any it has just started. FakeJob scripts how often a start is
 * refused and how many polls a job needs, and Owner can forbid starting. The tests compare job
 * states and call counts between passes.
 */
using Tramlo.Core;
using static Tramlo.Core.JobManager;

namespace Tramlo.Tests.Core;

public class JobManagerTests
{
    /// <summary>A job that accepts its start after a number of refusals and finishes after a number of polls.</summary>
    private sealed class FakeJob : IJob
    {
        /// <summary>
        /// By default a job accepts its first start and finishes on its first poll, so one pass
        /// completes it.
        /// </summary>
        public FakeJob(string name, int refusals = 0, int pollsToFinish = 1)
        {
            _pName = name;
            Refusals = refusals;
            PollsToFinish = pollsToFinish;
        }

        public string _pName { get; }
        public int Refusals;
        public int PollsToFinish;
        public int StartCalls;
        public int Polls;
        public Action? OnStart;

        /// <summary>
        /// Returning false means not yet. With 2 refusals the first two calls return false and the
        /// third returns true.
        /// </summary>
        public bool Start()
        {
            StartCalls++;
            OnStart?.Invoke();
            return StartCalls > Refusals;
        }

        public void Update() => Polls++;

        /// <summary>
        /// Computed from the poll count, so a job finishes just by being polled and needs no
        /// further call.
        /// </summary>
        public bool _pIsFinished => Polls >= PollsToFinish;
    }

    private sealed class Owner : IOwner
    {
        public string _pName => "Test";
        public bool _pCanStartJobs { get; set; } = true;
    }

    [Fact]
    public void PrerequisiteEarlierInQueueLetsBothFinishInOnePass()
    {
        var m = new JobManager(new Owner());
        var a = new FakeJob("A");
        var b = new FakeJob("B");
        m.RegisterJob(a, true);
        m.RegisterJob(b, true);
        // A stands first, so it is already finished when the same pass reaches B.
        m.AddDependency(b, a);

        m.Update();

        Assert.Equal(EJobState.FINISHED, m.GetJobState(a));
        Assert.Equal(EJobState.FINISHED, m.GetJobState(b));
    }

    [Fact]
    public void PrerequisiteLaterInQueueHoldsTheDependantOnePass()
    {
        var m = new JobManager(new Owner());
        var a = new FakeJob("A");
        var b = new FakeJob("B");
        m.RegisterJob(b, true);
        m.RegisterJob(a, true);
        m.AddDependency(b, a);

        m.Update();
        Assert.Equal(EJobState.FINISHED, m.GetJobState(a));
        // B is visited before A has run, so it is held without even being asked to start.
        Assert.Equal(EJobState.WAITING, m.GetJobState(b));
        Assert.Equal(0, b.StartCalls);

        m.Update();
        Assert.Equal(EJobState.FINISHED, m.GetJobState(b));
    }

    [Fact]
    public void RefusedStartIsAskedAgainEachPassAndStartingFiresEachTime()
    {
        var m = new JobManager(null);
        var job = new FakeJob("slow", refusals: 2);
        int starting = 0, started = 0;
        m._pOnJobStarting += _ => starting++;
        m._pOnJobStarted += _ => started++;
        m.RegisterJob(job, true);

        m.Update();
        m.Update();
        Assert.Equal(EJobState.WAITING, m.GetJobState(job));
        m.Update();

        // Starting is announced before each of the three attempts, started just once, when the job
        // accepts.
        Assert.Equal((3, 3, 1), (job.StartCalls, starting, started));
        Assert.Equal(EJobState.FINISHED, m.GetJobState(job));
        Assert.Equal("[JobManager:[no owner]] ", m._pLogTag);
    }

    [Fact]
    public void AllFinishedFiresOnlyAfterAPassThatEndedWithUnfinishedJobs()
    {
        var m = new JobManager(null);
        int fired = 0;
        m._pOnAllJobsFinished += () => fired++;

        m.RegisterJob(new FakeJob("quick"), true);
        m.Update();
        // The job began and ended within one pass, so no pass ended with unfinished work and the
        // event stays silent, though the flag is true.
        Assert.Equal(0, fired);
        Assert.True(m._pHasAllJobsFinished);

        m.RegisterJob(new FakeJob("two passes", pollsToFinish: 2), true);
        m.Update();
        // The second job needs two polls. This pass ends with it running, which arms the event for
        // the pass that finishes it.
        Assert.Equal(0, fired);
        Assert.False(m._pHasAllJobsFinished);
        m.Update();
        Assert.Equal(1, fired);
        m.Update();
        Assert.Equal(1, fired);
    }

    [Fact]
    public void OwnerThatCannotStartStillPollsRunningJobs()
    {
        var owner = new Owner { _pCanStartJobs = true };
        var m = new JobManager(owner);
        var running = new FakeJob("running", pollsToFinish: 3);
        m.RegisterJob(running, true);
        m.Update();
        // The running job has had one of its three polls. The two passes below supply the rest,
        // while the waiting job is never asked to start.
        owner._pCanStartJobs = false;
        var waiting = new FakeJob("waiting");
        m.RegisterJob(waiting, true);

        m.Update();
        m.Update();

        Assert.Equal(EJobState.FINISHED, m.GetJobState(running));
        Assert.Equal(0, waiting.StartCalls);
    }

    [Fact]
    public void UnregisteredPrerequisiteNeverStartsItsDependantAndCountsAsUnfinished()
    {
        var m = new JobManager(null);
        var dependant = new FakeJob("B");
        var never = new FakeJob("A");
        // Registered with false and enabled after the dependency is added, so the job is not
        // eligible before its prerequisite is known.
        m.RegisterJob(dependant, false);
        m.AddDependency(dependant, never);
        m.EnableJob(dependant);

        for (int i = 0; i < 3; i++) m.Update();

        Assert.Equal(EJobState.NULL, m.GetJobState(never));
        Assert.Equal(0, dependant.StartCalls);
        // Naming an unregistered job as a prerequisite puts it in the list with state NULL, where
        // it counts as unfinished alongside its dependant.
        Assert.Equal(2, m._pNumUnfinishedJobs);
        Assert.Equal(new IJob[] { dependant, never }, m._pJobs);
    }

    [Fact]
    public void UnregisteringAPrerequisiteReleasesItsDependants()
    {
        var m = new JobManager(null);
        var a = new FakeJob("A", pollsToFinish: 100);
        var b = new FakeJob("B");
        m.RegisterJob(a, true);
        m.RegisterJob(b, true);
        m.AddDependency(b, a);
        m.Update();
        Assert.Equal(0, b.StartCalls);

        // Removal also drops the job as a prerequisite, so B can run in the next pass although A
        // never finished.
        m.UnregisterJob(a);
        m.Update();

        Assert.Equal(EJobState.FINISHED, m.GetJobState(b));
        Assert.False(m.IsRegistered(a));
    }

    [Fact]
    public void JobsAddedDuringAPassAreVisitedInIt()
    {
        var m = new JobManager(null);
        var late = new FakeJob("late");
        // Registering from inside a start lengthens the list while it is being walked, so the pass
        // must cope with growth and reach the new last entry.
        var first = new FakeJob("first") { OnStart = () => m.RegisterJob(late, true) };
        m.RegisterJob(first, true);

        m.Update();

        Assert.Equal(EJobState.FINISHED, m.GetJobState(late));
    }

    [Fact]
    public void RegisteringAgainKeepsStateAndPlaceAndDependenciesStayUnique()
    {
        var m = new JobManager(null);
        var a = new FakeJob("A", pollsToFinish: 5);
        var b = new FakeJob("B");
        m.RegisterJob(a, true);
        m.RegisterJob(b, true);
        m.Update();

        m.RegisterJob(a, true);
        m.AddDependency(b, a);
        m.AddDependency(b, a);
        m.RemoveDependency(b, a);

        // A has had one of five polls. A reset by the second registration would show here as
        // WAITING.
        Assert.Equal(EJobState.RUNNING, m.GetJobState(a));
        Assert.Equal(new IJob[] { a, b }, m._pJobs);
        m.RegisterJob(null, true);
        m.AddDependency(null, a);
        // Null jobs are ignored, so the count stays at the two real ones.
        Assert.Equal(2, m._pJobs.Count);
    }
}
