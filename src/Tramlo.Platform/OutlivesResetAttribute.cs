namespace Tramlo.Platform;

/// <summary>
/// Marks a mutable static field that <see cref="ProcessState.Reset"/> leaves as it is on purpose:
/// a set-once type registry or a pure cache, whose contents a fresh run would rebuild the same.
/// The reason says which, for the reader and for the test that checks every other static resets.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class OutlivesResetAttribute(string reason) : Attribute
{
    public string Reason { get; } = reason;
}
