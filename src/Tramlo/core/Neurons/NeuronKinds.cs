namespace DiraRezizid;

/// <summary>The kinds of a <see cref="Value"/>. Shadows <see cref="System.ValueType"/> where both namespaces are imported.</summary>
public static class ValueType
{
    public const byte NUMBER = 0;
    public const byte TEXT = 1;
    public const byte NEURON = 2;
    public const byte BOOLEAN = 3;
}

/// <summary>What changed, as an observer hears it.</summary>
public static class ChangeType
{
    public const int NEURON_CREATED = 0;
    public const int NEURON_DESTROYED = 1;
    public const int NEURON_TEXT_CHANGED = 2;
    public const int NEURON_NUMBER_CHANGED = 3;
    public const int NEURON_BOOLEAN_CHANGED = 4;
    public const int NEURON_NEURON_CHANGED = 5;
    public const int NEURON_TYPE_CHANGED = 6;
}

/// <summary>Whether a new neuron joins its parent's children.</summary>
public static class CreationMode
{
    public const int ADD = 0;
    public const int MERGE = 1;
    public const int NO_ADD = 2;
}

public static class ChangeMode
{
    public const int CHANGE = 0;
    public const int NO_CHANGE = 1;
}

/// <summary>Raised for misuse of the tree and for lookups that promise a result and find none.</summary>
public sealed class NeuronException : Exception
{
    public NeuronException(string message) : base(message) { }
}
