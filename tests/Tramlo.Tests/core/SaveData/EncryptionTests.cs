/*
 * Runs the encryption handlers as components under a headless host and checks what a caller can
 * rely on: whether a request is accepted, when and how often its callback comes, and what bad
 * input yields. An asynchronous XOR job works on a separate thread and is delivered by a frame, so
 * tests call `WaitForWorker` and then step the host. Two static hooks on `XOREncryption` hold the
 * worker back or stop it from starting, and `Dispose` restores both because they outlive the test
 * object.
 */
using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Core;

[Collection(StaticsCollection.Name)]
public sealed class EncryptionTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// Clears protected storage, where the AES key is kept, so no test inherits a key from an
    /// earlier one. The host already exists here, since field initialisers run before the
    /// constructor body.
    /// </summary>
    public EncryptionTests() => Directory.Delete(AppFolders.ProtectedStorage, recursive: true);

    public void Dispose()
    {
        XOREncryption._beforeWork = null;
        XOREncryption._startWorker = thread => thread.Start();
        _host.Dispose();
    }

    private static T Handler<T>() where T : Encryption, new() => new SceneObject(typeof(T).Name).AddComponent<T>();

    [Fact]
    public void AnAsynchronousJobCallsBackOnceOnTheMainThreadInALaterFrame()
    {
        var xor = Handler<XOREncryption>();
        var results = new List<(string text, int thread)>();
        Assert.True(xor.Encrypt("{\"a\":1}", "Profile", s => results.Add((s, Environment.CurrentManagedThreadId)), Encryption.ExecutionMode.Asynchronous));
        Assert.Empty(results);
        xor.WaitForWorker();
        _host.Step();
        // The second frame would expose a repeated callback, which `Assert.Single` then rejects.
        _host.Step();

        var (text, thread) = Assert.Single(results);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        string? back = null;
        // A synchronous job calls back before it returns, so `back` can be checked on the next
        // line without a frame.
        Assert.True(xor.Decrypt(text, "Profile", s => back = s, Encryption.ExecutionMode.Synchronous));
        Assert.Equal("{\"a\":1}", back);
        Assert.False(xor._pIsBusy);
    }

    [Fact]
    public void ABusyHandlerRefusesWithoutTouchingTheRunningJob()
    {
        using var gate = new ManualResetEventSlim();
        // Keeps the worker waiting until the gate opens, so the handler stays busy for as long as
        // the test needs.
        XOREncryption._beforeWork = () => gate.Wait();
        var xor = Handler<XOREncryption>();
        var first = new List<string>();
        var second = new List<string>();
        Assert.True(xor.Encrypt("one", "k", first.Add, Encryption.ExecutionMode.Asynchronous));
        Assert.False(xor.Encrypt("two", "k", second.Add, Encryption.ExecutionMode.Synchronous));
        Assert.False(xor.Decrypt("two", "k", second.Add, Encryption.ExecutionMode.Asynchronous));
        _host.Step();
        Assert.Empty(first);

        gate.Set();
        xor.WaitForWorker();
        _host.Step();
        Assert.Single(first);
        Assert.Empty(second);
        // The handler is idle again by now, so this refusal comes from the null callback and not
        // from a running job.
        Assert.False(xor.Encrypt("x", "k", null, Encryption.ExecutionMode.Synchronous));
    }

    /// <summary>
    /// The first row has a character outside the base64 alphabet, the second has a length that is
    /// not a multiple of four, and the third is unencrypted JSON. Each must still end with one
    /// callback, carrying an empty string, so that a waiting caller is released.
    /// </summary>
    [Theory]
    [InlineData("not base64!")]
    [InlineData("abc")]
    [InlineData("{\"plain\":\"json\"}")]
    public void ForeignTextOnTheWorkerEndsTheJobWithAnEmptyResultAndAWarning(string foreign)
    {
        var xor = Handler<XOREncryption>();
        using var log = new LogCapture();
        var results = new List<string>();
        Assert.True(xor.Decrypt(foreign, "k", results.Add, Encryption.ExecutionMode.Asynchronous));
        xor.WaitForWorker();
        _host.Step();
        Assert.Equal(new[] { "" }, results);
        Assert.True(log.Contains("[XOREncryption] a job failed", LogLevel.Warning));
    }

    [Fact]
    public void AWorkerThatCannotStartStillEndsTheJobOnceInALaterFrame()
    {
        XOREncryption._startWorker = _ => throw new OutOfMemoryException("thread limit");
        var xor = Handler<XOREncryption>();
        var results = new List<string>();
        // The request is still accepted although no thread can start. The callback must wait for a
        // frame as usual, and its text must decrypt, so the work has to be done without the
        // worker.
        Assert.True(xor.Encrypt("{\"a\":1}", "Profile", results.Add, Encryption.ExecutionMode.Asynchronous));
        Assert.Empty(results);
        _host.Step();
        _host.Step();

        var text = Assert.Single(results);
        Assert.False(xor._pIsBusy);
        string? back = null;
        Assert.True(xor.Decrypt(text, "Profile", s => back = s, Encryption.ExecutionMode.Synchronous));
        Assert.Equal("{\"a\":1}", back);
    }

    [Fact]
    public void CompletingAPendingJobDeliversItAtOnce()
    {
        var xor = Handler<XOREncryption>();
        string? result = null;
        xor.Encrypt("quit save", "k", s => result = s, Encryption.ExecutionMode.Asynchronous);
        // Delivers the result without a frame, for callers that cannot wait for one, such as a
        // save while quitting.
        xor.CompletePendingJob();
        Assert.NotNull(result);
        Assert.False(xor._pIsBusy);
    }

    [Fact]
    public void AesEncryptsUnderAProtectedKeyAndReadsOlderPlainJson()
    {
        var aes = Handler<AESEncryption>();
        string? stored = null;
        // The next line reads `stored` without stepping a frame, so AES must call back before
        // returning even in asynchronous mode.
        Assert.True(aes.Encrypt("{\"score\":3}", "Profile", s => stored = s, Encryption.ExecutionMode.Asynchronous));
        Assert.StartsWith(AESEncryption.FORMAT_MARKER, stored);
        Assert.DoesNotContain("score", stored);
        Assert.True(ProtectedStore.HasKey(AESEncryption.PROTECTED_KEY_NAME));
        Assert.False(PreferenceStore.HasKey(AESEncryption.PROTECTED_KEY_NAME));

        // Forgets the in-memory state, so decrypting below works only if the key is read back from
        // protected storage.
        ProcessState.Reset();
        aes = Handler<AESEncryption>();
        string? back = null;
        aes.Decrypt(stored!, "Profile", s => back = s, Encryption.ExecutionMode.Synchronous);
        Assert.Equal("{\"score\":3}", back);
        // Text without the format marker is handed back unchanged, which keeps unencrypted saves
        // readable.
        aes.Decrypt("{\"legacy\":true}", "Profile", s => back = s, Encryption.ExecutionMode.Synchronous);
        Assert.Equal("{\"legacy\":true}", back);

        using var log = new LogCapture();
        // The entry name takes part in decryption: text stored for `Profile` must be rejected
        // under another name, with an empty result and a warning.
        aes.Decrypt(stored!, "OtherEntry", s => back = s, Encryption.ExecutionMode.Synchronous);
        Assert.Equal("", back);
        Assert.True(log.Contains("could not be decrypted", LogLevel.Warning));
    }

    [Fact]
    public void TheNoneHandlerPassesTextThrough()
    {
        var none = Handler<Encryption>();
        string? result = null;
        // The base handler has no work to defer, so it calls back at once even when asked to run
        // asynchronously.
        Assert.True(none.Encrypt("t", "k", s => result = s, Encryption.ExecutionMode.Asynchronous));
        Assert.Equal("t", result);
        Assert.Equal(KovrinEncryption.None, none.EncryptionType);
    }
}
