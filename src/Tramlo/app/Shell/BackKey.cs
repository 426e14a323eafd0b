using Tramlo.Platform;

namespace Tramlo.App;

/// <summary>
/// The device back key (Escape) as a screen polls it: it counts while held, but only once it has been
/// up since the screen showed. Moves between these screens end within the frame, so without this the
/// press that moved back to a screen would at once move that screen back too.
/// </summary>
public sealed class BackKey
{
    private bool _armed;

    /// <summary>At each show: a press already under way belongs to the screen before.</summary>
    public void Reset() => _armed = false;

    /// <summary>Whether the screen should go back this frame.</summary>
    public bool Held()
    {
        if (!Input.GetKey(Key.Escape))
        {
            _armed = true;
            return false;
        }
        return _armed;
    }
}
