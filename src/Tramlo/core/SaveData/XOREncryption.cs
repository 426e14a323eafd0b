using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>
/// The XOR handler: one job at a time, run inline or on the one worker thread the app starts. The
/// worker catches every failure (an unhandled exception on a thread ends the process) and leaves an
/// empty result; the main thread collects it in <see cref="FrameTick"/> and calls back there, so the
/// callback never runs on the worker.
/// </summary>
public partial class XOREncryption : Encryption
{
    private bool _guard;
    private Action<string>? _onComplete;
    private string _input = "";
    private string _key = "";
    private string _output = "";
    private Thread? _thread;
    private string? _failure;

    private bool _isDeliveryPending;

    /// <summary>Runs on the worker before its work (tests hold the worker here).</summary>
    internal static Action? _beforeWork;

    /// <summary>Starts the worker (tests make it fail, as it does when the process is at its thread limit).</summary>
    internal static Action<Thread> _startWorker = StartWorker;

    private static void StartWorker(Thread thread) => thread.Start();

    static XOREncryption() => ProcessState.RegisterReset(() =>
    {
        _beforeWork = null;
        _startWorker = StartWorker;
    });

    public override KovrinEncryption EncryptionType => KovrinEncryption.XOR;

    /// <summary>Whether a job is in progress.</summary>
    public bool _pIsBusy => _guard;

    protected override void OnCreated() => SceneObject.KeepAcrossLoads();

    public override bool Encrypt(string input, string key, Action<string>? onComplete, ExecutionMode mode) =>
        TakeJob(input, key, onComplete, mode, encode: true);

    public override bool Decrypt(string input, string key, Action<string>? onComplete, ExecutionMode mode) =>
        TakeJob(input, key, onComplete, mode, encode: false);

    private bool TakeJob(string input, string key, Action<string>? onComplete, ExecutionMode mode, bool encode)
    {
        if (_guard || onComplete == null) return false;
        _onComplete = onComplete;
        _guard = true;
        _input = input ?? "";
        _key = KeyGenerator.Generate(key);
        _output = "";
        _failure = null;
        if (mode == ExecutionMode.Synchronous)
        {
            Work(encode);
            EndJob();
        }
        else
        {
            _thread = new Thread(() => Work(encode)) { IsBackground = true, Name = "Save data XOR" };
            try
            {
                _startWorker(_thread);
            }
            catch (Exception e) when (e is OutOfMemoryException or ThreadStartException)
            {
                // No worker to be had: the job was taken, so do the work here and deliver it at the next
                // poll, as a worker's result would be, rather than leave the handler busy for good.
                _thread = null;
                Work(encode);
                _isDeliveryPending = true;
            }
        }
        return true;
    }

    /// <summary>The job's work; never raises, so it is safe on the worker thread.</summary>
    private void Work(bool encode)
    {
        try
        {
            if (_thread != null) _beforeWork?.Invoke();
            _output = encode ? Encode(_input, _key) : Decode(_input, _key);
        }
        catch (Exception e)
        {
            _output = "";
            _failure = e.GetType().Name;
        }
    }

    protected override void FrameTick()
    {
        if (_isDeliveryPending)
        {
            _isDeliveryPending = false;
            EndJob();
            return;
        }
        // Join(0) both tells that the worker has ended and makes its writes visible here.
        if (_thread == null || !_thread.Join(0)) return;
        _thread = null;
        EndJob();
    }

    /// <summary>Waits for a running asynchronous job and delivers it now (a save at quit must not lose it).</summary>
    public override bool CompletePendingJob()
    {
        if (_isDeliveryPending)
        {
            _isDeliveryPending = false;
            EndJob();
            return true;
        }
        if (_thread == null) return false;
        _thread.Join();
        _thread = null;
        EndJob();
        return true;
    }

    /// <summary>Waits for the worker without delivering its result (tests).</summary>
    internal void WaitForWorker() => _thread?.Join();

    private void EndJob()
    {
        if (_failure != null) Log.Warning("[XOREncryption] a job failed (" + _failure + "); answering an empty text", this);
        var onComplete = _onComplete!;
        var output = _output;
        _onComplete = null;
        _input = _key = _output = "";
        _guard = false;
        onComplete(output);
    }

    protected override void OnTeardown() => _ = CompletePendingJob();
}
