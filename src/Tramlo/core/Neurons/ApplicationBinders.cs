using DiraRezizid;
using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>Registers the framework's own neuron types.</summary>
public static class DiraRezizidApplicationBinder
{
    public static void BindApplicationNeurons()
    {
        NeuronFactoryStore.add<Neuron>("node");
        NeuronFactoryStore.add<Neuron>("Neuron");
        NeuronFactoryStore.add<DiraRezizidRoot>("root");
    }
}

/// <summary>
/// The app's neuron binding: installs the application factory, registers the framework's types and then
/// the app's account facades, so neuron JSON can make all of them by type name.
/// </summary>
public static class GameApplicationBinder
{
    private sealed record AccountFacade(string TypeName, Type Class, Action Register, Func<Neuron?, CreationParameters, Neuron> Make);

    // Static wiring, like a type table: it outlives process resets, since the facades register once.
    [OutlivesReset("set-once registry: the app registers its account facades at start, and a fresh run would register the same")]
    private static readonly List<AccountFacade> _accountFacades = new();

    /// <summary>
    /// The seam through which the service client's account facades join the binding: each is registered
    /// under typeName after the framework's types, in the order of these calls, and the application
    /// factory makes it with make. A class registered again replaces its earlier entry.
    /// </summary>
    public static void RegisterAccountFacade<T>(string typeName, Func<Neuron?, CreationParameters, T> make) where T : Neuron
    {
        _accountFacades.RemoveAll(f => f.Class == typeof(T));
        _accountFacades.Add(new AccountFacade(typeName, typeof(T), () => NeuronFactoryStore.add<T>(typeName), make));
    }

    public static void BindApplicationNeurons()
    {
        NeuronFactoryStore.applicationFactory = ApplicationFactory;
        DiraRezizidApplicationBinder.BindApplicationNeurons();
        foreach (var facade in _accountFacades) facade.Register();
    }

    /// <summary>Makes the app's neuron classes by simple class name; any other class gives none.</summary>
    public static Neuron? ApplicationFactory(Type t, Neuron? parent, CreationParameters parameters)
    {
        switch (t.Name)
        {
            case nameof(Neuron): return new Neuron(parent, parameters);
            case nameof(DiraRezizidRoot): return new DiraRezizidRoot(parent, parameters);
        }
        foreach (var facade in _accountFacades)
            if (facade.Class.Name == t.Name) return facade.Make(parent, parameters);
        Console.WriteLine("Warning: Could not find specific creator for type " + t.Name);
        return null;
    }
}
