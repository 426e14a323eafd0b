using DiraRezizid;
using Tramlo.Core;

namespace Tramlo.Service;

/// <summary>
/// The game's account facade, as a neuron (type name "GameUserAccountFacade"): it holds callbacks for
/// screens and for a completed save, which a game sets and calls; nothing in the app does.
/// </summary>
public class GameUserAccountFacade : Neuron
{
    public const string TYPE_NAME = "GameUserAccountFacade";

    public delegate void ReturnFunction();

    public delegate void OnSaveComplete(bool success);

    public ReturnFunction? _screenCallbackSucess;
    public ReturnFunction? _screenCallbackFail;
    public OnSaveComplete? _saveCompleteCallback;

    /// <summary>The latest facade made is the one in <see cref="Facades{T}"/>.</summary>
    public GameUserAccountFacade(Neuron? parent, CreationParameters parameters) : base(parent, parameters) =>
        Facades<GameUserAccountFacade>.Register(this);
}
