using Tramlo.Flow;
using Tramlo.Platform;

namespace Tramlo.Samples;

/// <summary>
/// The screen sample's first screen: it shows every transition kind (fades, moves, scales, with
/// delays and curves) and, a few seconds after its show has ended, moves the flow on by its link.
/// The wait is counted by the screen manager's once-a-second poll.
/// </summary>
public class ScreenSample : ProjectScreenBase
{
    /// <summary>Seconds of real time the screen stays after its show before it moves on.</summary>
    public float holdSeconds = 2f;

    /// <summary>The flow link it follows then.</summary>
    public string nextLink = "Next";

    private float _shownAt = -1f;

    public override void OnScreenShowComplete() => _shownAt = Clock.RealTime;

    public override void OnExitScreen() => _shownAt = -1f;

    public override void PollUpdate()
    {
        if (_shownAt < 0f || Clock.RealTime - _shownAt < holdSeconds) return;
        _shownAt = -1f;
        Navigate(nextLink, false);
    }
}

/// <summary>The screen sample's second screen, which leads back to the first.</summary>
public sealed class ScreenSampleNext : ScreenSample { }
