using System.Collections;
using Tramlo.Platform;

namespace Tramlo.Service;

/// <summary>
/// Keeps the app alive for a while after a quit request (the window's close, or the system's),
/// so that a page being played can still send its close message, its attempt be recorded and the
/// queued attempts be posted. The web-view layer calls <see cref="TramloQuit"/> from its quit
/// callback while a page shows: the first call cancels the quit and starts the wait; the app then
/// quits by itself 120 seconds later on the game clock (a paused clock pauses the wait), even when
/// the page closed long before. Main thread only.
/// </summary>
public sealed class TramloExit : Component
{
    public const float QUIT_DELAY_SECONDS = 120f;

    /// <summary>True once the wait has run out: the next quit goes through.</summary>
    public bool _allowQuitting;
    /// <summary>True once a delayed quit has started; it is never restarted.</summary>
    public bool _isQuittingAndWaiting;
    private static TramloExit? _instance;

    static TramloExit() => ProcessState.RegisterReset(() => _instance = null);

    /// <summary>The exit component created last.</summary>
    public static TramloExit? _pInstance => _instance;

    protected override void OnCreated() => _instance = this;

    /// <summary>The quit request, from a quit callback: cancelled (and the wait started once) until the wait has run out.</summary>
    public void TramloQuit()
    {
        if (!_isQuittingAndWaiting)
        {
            _isQuittingAndWaiting = true;
            StartRoutine(DelayedQuit());
        }
        if (!_allowQuitting) Runtime.CancelQuit();
    }

    private IEnumerator DelayedQuit()
    {
        yield return new WaitForSeconds(QUIT_DELAY_SECONDS);
        _allowQuitting = true;
        Runtime.Quit();
    }
}
