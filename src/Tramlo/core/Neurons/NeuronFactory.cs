using Tramlo.Platform;

namespace DiraRezizid;

/// <summary>Makes neurons of one type name.</summary>
public abstract class NeuronFactory
{
    public readonly string name;

    protected NeuronFactory(string name) => this.name = name;

    public abstract Neuron create(Neuron? parent, CreationParameters parameters);
}

/// <summary>Asks the store's application factory for a <typeparamref name="T"/>, so the app decides how each class is built.</summary>
public sealed class NeuronFactory<T> : NeuronFactory where T : Neuron
{
    public NeuronFactory(string name) : base(name) { }

    public override Neuron create(Neuron? parent, CreationParameters parameters) =>
        NeuronFactoryStore.applicationFactory?.Invoke(typeof(T), parent, parameters)
        ?? throw new NeuronException("Type not registered with factory: " + typeof(T).Name);
}

/// <summary>The registry of type names to factories, in registration order; the first of equal names wins.</summary>
public static class NeuronFactoryStore
{
    public delegate Neuron? ApplicationFactory(Type type, Neuron? parent, CreationParameters parameters);

    private static readonly LinkedList<NeuronFactory> _neuronFactories = new();

    /// <summary>What actually constructs neurons; none until a binder installs one.</summary>
    public static ApplicationFactory? applicationFactory;

    static NeuronFactoryStore() => ProcessState.RegisterReset(() =>
    {
        _neuronFactories.Clear();
        applicationFactory = null;
    });

    public static IReadOnlyCollection<NeuronFactory> neuronFactories => _neuronFactories;

    /// <summary>Appends a factory; a repeated name is never reached, since the first one is found first.</summary>
    public static void add<T>(string name) where T : Neuron => _neuronFactories.AddLast(new NeuronFactory<T>(name));

    /// <summary>The first factory of that name, moved one place toward the head so names asked for often are found sooner.</summary>
    public static NeuronFactory get(string name)
    {
        for (var node = _neuronFactories.First; node != null; node = node.Next)
        {
            if (!string.Equals(node.Value.name, name, StringComparison.Ordinal)) continue;
            var before = node.Previous;
            if (before != null)
            {
                _neuronFactories.Remove(node);
                _neuronFactories.AddBefore(before, node);
            }
            return node.Value;
        }
        throw new NeuronException("Failed to obtain factory for type \"" + name + "\"");
    }

    public static void getNames(List<string> factoryNames)
    {
        foreach (var factory in _neuronFactories) factoryNames.Add(factory.name);
    }
}
