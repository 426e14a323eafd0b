using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>The encryption kind a persistent object asks for.</summary>
public enum KovrinEncryption { None = 0, XOR = 1, AES = 2 }

/// <summary>
/// An encryption handler of saved data, and the <see cref="KovrinEncryption.None"/> handler itself,
/// which passes the text through. The contract of every handler: true means it took the job and
/// calls onComplete exactly once with the result; false means it refused (busy, or no callback) and
/// will not call back.
/// </summary>
public class Encryption : Component
{
    public enum ExecutionMode { Synchronous = 0, Asynchronous = 1 }

    public virtual bool Decrypt(string input, string key, Action<string>? onComplete, ExecutionMode mode)
    {
        if (onComplete == null) return false;
        onComplete(input);
        return true;
    }

    public virtual bool Encrypt(string input, string key, Action<string>? onComplete, ExecutionMode mode)
    {
        if (onComplete == null) return false;
        onComplete(input);
        return true;
    }

    public virtual KovrinEncryption EncryptionType => KovrinEncryption.None;

    /// <summary>
    /// Finishes a job that runs in the background and delivers its result now; false when none
    /// was running. A save at quit uses it, so that it never waits on a later frame.
    /// </summary>
    public virtual bool CompletePendingJob() => false;
}
