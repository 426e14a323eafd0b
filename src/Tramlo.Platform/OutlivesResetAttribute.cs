namespace Tramlo.Platform;

/// <summary>
/// Marks a mutable static field that <see cref="ProcessState.Reset"/> leaves as it is on purpose: a
/// set-once registry (of types, or of what the program set at start), a pure cache or pool whose
/// contents a fresh run would rebuild the same, or a constant table that only its initialiser writes.
/// The reason says which, for the reader and for the test that checks every other static resets.
/// On an auto-property, mark its backing field: <c>[field: OutlivesReset("...")]</c>.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class OutlivesResetAttribute(string reason) : Attribute
{
    public string Reason { get; } = reason;
}
