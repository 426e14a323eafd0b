using Tramlo.Core;

namespace Tramlo.Service;

/// <summary>
/// Joins the account facades to the app's neuron binding, so neuron JSON can make them by type name.
/// The program calls it at start, before anything binds the neurons; the binder then registers them
/// after the framework's types, "UserAccountFacade" first.
/// </summary>
public static class AccountFacades
{
    public static void Register()
    {
        GameApplicationBinder.RegisterAccountFacade(UserAccountFacade.TYPE_NAME, (parent, parameters) => new UserAccountFacade(parent, parameters));
        GameApplicationBinder.RegisterAccountFacade(GameUserAccountFacade.TYPE_NAME, (parent, parameters) => new GameUserAccountFacade(parent, parameters));
    }
}
