using DiraRezizid;

namespace Tramlo.Core;

/// <summary>
/// The neuron that stands as the root facade of a tree. Its owner drives it through
/// <see cref="Initialise"/>, <see cref="Update"/> and <see cref="LateUpdate"/>, which run the handlers
/// added to the matching lists; they are plain calls, not frame callbacks.
/// </summary>
public class DiraRezizidRoot : Neuron
{
    protected internal bool initialised;

    public event Action? OnInitialise;
    public event Action? OnUpdate;
    public event Action? OnLateUpdate;

    /// <summary>Registers as the root facade; a later root replaces an earlier one.</summary>
    public DiraRezizidRoot(Neuron? parent, CreationParameters? parameters) : base(parent, parameters) =>
        Facades<DiraRezizidRoot>.Register(this);

    public void Initialise() => OnInitialise?.Invoke();

    public void Update() => OnUpdate?.Invoke();

    public void LateUpdate() => OnLateUpdate?.Invoke();
}
