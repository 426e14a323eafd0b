namespace Tramlo.Game;

/// <summary>The simple controls as on-screen controls set them through <see cref="InputFacade.SetControlDown"/> and <see cref="InputFacade.SetControlUp"/>.</summary>
public class SimpleInput_Mobile : InputFacade
{
}
